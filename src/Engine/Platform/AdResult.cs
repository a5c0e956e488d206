namespace TunnelSwing.Engine.Platform;

/// <summary>How a full-screen advert ended.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}
