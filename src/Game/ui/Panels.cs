namespace TunnelSwing.Game;

/// <summary>The black cover shown while a level is being set up.</summary>
public sealed class BlackPanel : SingletonComponent<BlackPanel>
{
    public PopUp popup = null!;
    public void Open() => popup.Open();
    public void Close() => popup.Close();
}

/// <summary>The main menu, shown while the level waits for the first tap.</summary>
public sealed class Menu : SingletonComponent<Menu>
{
    public PopUp popup = null!;
    public void Open() => popup.Open();
    public void Close() => popup.Close();
}

/// <summary>The tap-to-start hint.</summary>
public sealed class TapToStart : SingletonComponent<TapToStart>
{
    public PopUp popup = null!;
    public void Show() => popup.Open();
    public void Hide() => popup.Close();
}

/// <summary>The panel shown after touching the ceiling or the floor.</summary>
public sealed class FailurePopup : SingletonComponent<FailurePopup>
{
    public PopUp popup = null!;
    public void Open() => popup.Open();
    public void Close() => popup.Close();
}

/// <summary>The panel shown after a completed level. It sits on its popup's root, so its object is active exactly while the panel is open.</summary>
public sealed class ResultPopup : SingletonComponent<ResultPopup>
{
    public PopUp popup = null!;
    public void Open() => popup.Open();
    public void Close() => popup.Close();
}
