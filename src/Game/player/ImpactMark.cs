namespace TunnelSwing.Game;

/// <summary>
/// Makes plain what ended an attempt: from the failure until the character is placed again, a red mark sits where
/// the character touched the ceiling or the floor, and the failure card names the strip.
/// </summary>
public sealed class ImpactMark : Behaviour
{
    public GameObject mark = null!;
    /// <summary>The failure card's line that names what was touched.</summary>
    public RichText caption = null!;
    public string ceilingText = "You touched the ceiling", floorText = "You touched the floor";

    LevelState _last = LevelState.First;

    /// <summary>True when the last failure was on the ceiling.</summary>
    public bool onCeiling { get; private set; }

    protected override void LateUpdate()
    {
        var flow = LevelManager.ins;
        var player = Player.ins;
        if (flow is null || player is null || flow.curerntLevel is null) return;
        var state = flow.state;
        if (state == LevelState.Failure && _last != LevelState.Failure) Show(flow.curerntLevel, player.transform.position);
        else if (state == LevelState.Waiting && mark.activeSelf) mark.SetActive(false);
        _last = state;
    }

    // The body stopped where the contact was found: the strip whose face is nearer is the one touched.
    void Show(Level level, Vector3 at)
    {
        float half = CreateLevel.ins?.thickness ?? 0;
        float ceiling = SwingGuide.HeightAt(level.TopPoints, at.Z) - half;
        float floor = SwingGuide.HeightAt(level.BottomPoints, at.Z) + half;
        onCeiling = ceiling - at.Y < at.Y - floor;
        mark.transform.position = new Vector3(at.X, onCeiling ? ceiling : floor, at.Z);
        mark.SetActive(true);
        caption.text = onCeiling ? ceilingText : floorText;
    }
}
