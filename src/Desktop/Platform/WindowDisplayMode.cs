using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Platform;

/// <summary>Full screen as a borderless window the size of the monitor, which switches at once and keeps the
/// monitor's own mode; F11 and the game's setting both go through here.</summary>
sealed class WindowDisplayMode : TunnelSwing.Engine.Platform.IDisplayMode
{
    bool _fullscreen;

    public bool Fullscreen
    {
        get => _fullscreen;
        set
        {
            if (value == _fullscreen) return;
            _fullscreen = value;
            ToggleBorderlessWindowed();
        }
    }
}
