namespace TunnelSwing.Game;

/// <summary>
/// Beside a horizontal scroll view, makes it come to rest on one of evenly spaced positions. While pressed the view
/// behaves as usual; after release a target is picked from the release speed (a slow release settles on the
/// nearest position, a quicker one a page further along the motion, a fling coasts until it slows down) and the
/// view's own velocity is then steered towards it every frame. A notch of the mouse wheel picks the next or the
/// previous position, counted from the one already chosen, so that quick notches move a page each.
/// </summary>
public sealed class MyScrollSnap : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IScrollHandler
{
    /// <summary>Above this release speed (content units per second) no target is chosen yet.</summary>
    const float FlingSpeed = 3000;
    /// <summary>Above this release speed the target is a page further along the motion.</summary>
    const float PageSpeed = 200;
    const float SteerGain = 80000;
    const float SteerRate = 20;

    public bool Holding;
    public ScrollRect scrollRect = null!;
    /// <summary>The snap positions, horizontal normalized positions in ascending order.</summary>
    public List<float> l = new();
    /// <summary>The spacing between neighbouring snap positions.</summary>
    public float step;
    /// <summary>The position chosen after the last release; -1 while none is chosen.</summary>
    public float inertiaTarget = -1;

    /// <summary>number positions evenly spread from 0 to 1 (number must be 2 or more).</summary>
    public void MakeList(int number)
    {
        l = new List<float>(number);
        step = 1f / (number - 1);
        for (int i = 0; i < number; i++) l.Add(step * i);
    }

    public void OnPointerDown(PointerEventData e) => Hold(true);
    public void OnBeginDrag(PointerEventData e) => Hold(true);
    public void OnDrag(PointerEventData e) => Hold(true);
    public void OnPointerUp(PointerEventData e) => Hold(false);
    public void OnEndDrag(PointerEventData e) => Hold(false);

    public void OnScroll(PointerEventData e)
    {
        if (Holding || l.Count == 0) return;
        var d = e.scrollDelta;
        // As the view reads the wheel: towards the user (or to the right) shows what lies to the right.
        float toward = d.X != 0 ? d.X : -d.Y;
        if (toward == 0) return;
        float from = inertiaTarget != -1 ? inertiaTarget : Nearest(scrollRect.horizontalNormalizedPosition);
        inertiaTarget = Nearest(toward > 0 ? from + step : from - step);
    }

    void Hold(bool holding)
    {
        inertiaTarget = -1;
        Holding = holding;
    }

    protected override void Update()
    {
        var velocity = scrollRect.velocity;
        float vx = velocity.X;
        float p = scrollRect.horizontalNormalizedPosition;
        float previous = Nearest(p - step), nearest = Nearest(p), next = Nearest(p + step);
        if (Holding) return;

        if (inertiaTarget == -1)
        {
            // A fling coasts on the view's own inertia; the choice is made again next frame.
            if (MathF.Abs(vx) > FlingSpeed) return;
            inertiaTarget = nearest;
            // Content moving right shows what lies to the left: the position decreases.
            if (MathF.Abs(vx) > PageSpeed) inertiaTarget = vx > 0 ? previous : next;
            return;
        }

        float desired = Math.Clamp((p - inertiaTarget) * SteerGain, -FlingSpeed, FlingSpeed);
        scrollRect.velocity = Vector2.Lerp(velocity, new Vector2(desired, velocity.Y), MathF.Min(1, SteerRate * Time.deltaTime));
    }

    /// <summary>The entry of <see cref="l"/> nearest to a point; a tie goes to the one that comes first.</summary>
    float Nearest(float point)
    {
        float best = l[0], bestDistance = MathF.Abs(l[0] - point);
        for (int i = 1; i < l.Count; i++)
        {
            float d = MathF.Abs(l[i] - point);
            if (d < bestDistance)
            {
                best = l[i];
                bestDistance = d;
            }
        }
        return best;
    }
}
