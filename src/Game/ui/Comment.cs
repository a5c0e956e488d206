using System.Collections;

namespace TunnelSwing.Game;

/// <summary>A speech bubble next to the character that pops in with a short word and fades out when its time is up.</summary>
public sealed class Comment : SingletonComponent<Comment>
{
    public RichText tmp = null!;
    /// <summary>The bubble's body, sized to the text.</summary>
    public RectTransform skelton = null!;
    /// <summary>The whole bubble; its object is on while the bubble shows.</summary>
    public CanvasGroup group = null!;
    public float FadeSpeed = 3.33f;
    public Vector3 FirstScale = new(0.7f, 0.7f, 0.7f);
    /// <summary>Seconds left before the bubble closes by itself; -1 for no limit.</summary>
    public float lifeTime = -1;
    [MayBeEmpty("no show or hide has run yet")]
    public Coroutine? c_Show;

    /// <summary>Followed instead of the worn skin's anchor body when set (tools and tests).</summary>
    [MayBeEmpty("the game follows the worn skin")]
    public Transform? followOverride;

    /// <summary>Shows the text for a life time in seconds (-1: until <see cref="Close"/>).</summary>
    public void Open(string comment, float _lifeTime)
    {
        group.gameObject.SetActive(true);
        lifeTime = _lifeTime;
        group.transform.localScale = FirstScale;
        tmp.text = comment;
        float w = tmp.preferredWidth;
        skelton.SetWidth(w);
        skelton.SetLocalPositionX(30 + w * 0.5f);
        Show(true);
    }

    public void Show(bool show)
    {
        if (c_Show != null) StopCoroutine(c_Show);
        c_Show = StartCoroutine(e_Show(show));
    }

    public void Close() => Show(false);

    protected override void LateUpdate()
    {
        var target = FollowTarget();
        var cam = FollowCamera();
        if (target is not null && cam is not null)
        {
            transform.position = cam.WorldToScreenPoint(target.position + new Vector3(1.5f, 0, 0));
            transform.SetLocalPositionZ(0);
        }
        if (lifeTime == -1) return;
        lifeTime -= Time.deltaTime;
        if (lifeTime < 0)
        {
            Show(false);
            lifeTime = -1;
        }
    }

    /// <summary>The anchor body of the worn skin.</summary>
    Transform? FollowTarget()
    {
        if (followOverride) return followOverride;
        var point = Player.ins?.skin?.Point;
        return point ? point!.transform : null;
    }

    static Camera? FollowCamera() => MainCamera.ins?.thisCamera;

    IEnumerator e_Show(bool show)
    {
        float t = 0, targetAlpha = show ? 1 : 0;
        var targetScale = show ? Vector3.One : FirstScale;
        while (true)
        {
            if (t >= 1)
            {
                if (!show) group.gameObject.SetActive(false);
                yield break;
            }
            t += Time.deltaTime * FadeSpeed;
            if (t >= 0.5f) t = 1;
            group.alpha = Mathf.Lerp(group.alpha, targetAlpha, t);
            if (show) group.transform.localScale = Mathf.Lerp(group.transform.localScale, targetScale, t);
            yield return null;
        }
    }
}
