/*
 * Runs the game headless on a chosen preference store and checks the card that tells the player
 * about save trouble. One test starts from an unreadable entry and another makes saving fail
 * during play; both then tap the card away through the host's input and check that it stays out of
 * the way. The last test calls the line wrapping directly, without a game.
 */
using TunnelSwing.Engine.Hosting;

namespace TunnelSwing.Game.Tests.storage;

public class SaveNoticeTests
{
    static HeadlessHost Game(IPreferenceStore store) =>
        new(GameScene.Build, new Services { Preferences = store }, frameTime: 1f / 60f, faults: FaultPolicy.Rethrow);

    /// <summary>
    /// Searched for on each read, so that after the scene is loaded again the tests see the new
    /// scene's component and not a stale one.
    /// </summary>
    static SaveNotice Notice => EngineObject.FindFirstObjectByType<SaveNotice>()!;

    static bool CardShown => Notice.card.gameObject.activeInHierarchy;

    /// <summary>
    /// Press and release get a frame each, so the game sees the finger down before it sees it
    /// lifted.
    /// </summary>
    static void Tap(HeadlessHost game, Vector2 at)
    {
        game.Press(at);
        game.Step();
        game.Release(at);
        game.Step();
    }

    [Fact]
    public void A_save_that_could_not_be_read_is_told_in_a_card_that_a_tap_dismisses_without_playing()
    {
        var store = new MemoryPreferenceStore();
        store.SetString(AppManager.StoreIdentifier, "not a save at all");
        using var game = Game(store);
        Assert.True(game.RunUntil(() => LevelManager.ins!.state == LevelState.Ready, 5));

        Assert.True(CardShown);
        Assert.Contains("could not be read", Notice.label.text);
        // Wrapping may break this phrase across two lines, so the breaks are turned back into
        // spaces before the search.
        Assert.Contains("a new game started", Notice.label.text.Replace('\n', ' '));
        // Laid out within the card, clear of its close mark.
        foreach (var line in Notice.label.text.Split('\n'))
            Assert.True(game.Runtime.Services.TextMeasurer.Measure(line, Notice.label.fontSize, Notice.label.bold) <= Notice.lineWidth, line);
        var card = Notice.card.GetComponent<Image>()!.screenRect;
        Assert.True(card.yMax < game.Runtime.screenHeight * 0.25f, "low on the screen, clear of the play");

        // A press elsewhere starts the run, as checked below; staying in Ready shows that the card
        // kept this tap to itself.
        Tap(game, card.center);
        Assert.False(CardShown);
        Assert.Null(game.Runtime.Services.Notices.Current);
        Assert.Equal(LevelState.Ready, LevelManager.ins!.state);

        // Taps elsewhere play as ever.
        game.Press();
        game.Step();
        Assert.Equal(LevelState.Running, LevelManager.ins!.state);
    }

    [Fact]
    public void Saves_failing_during_play_show_the_card_once_and_a_reloaded_scene_keeps_it_dismissed()
    {
        using var dir = new TempFolder();
        var store = new FilePreferenceStore(dir.Path);
        using var game = Game(store);
        game.RunFrames(5);
        Assert.False(CardShown);

        // A directory standing at the temporary file's path keeps the store from writing a file
        // there, so each save from here on fails.
        Directory.CreateDirectory(store.TempPath);
        StorageManager.ins!.RuntimeStorageData.Coin = 1;
        StorageManager.ins!.SaveRuntimeSaveData();
        game.Step();
        Assert.True(CardShown);
        Assert.StartsWith("Progress cannot be saved", Notice.label.text);

        Tap(game, Notice.card.GetComponent<Image>()!.screenRect.center);
        StorageManager.ins!.RuntimeStorageData.Coin = 2;
        StorageManager.ins!.SaveRuntimeSaveData();
        game.RunFrames(2);
        Assert.False(CardShown);

        // The dismissal has to outlive the scene's objects, since the reload builds the card anew.
        game.Runtime.LoadScene(HeadlessHost.SceneName);
        game.RunFrames(2);
        Assert.False(CardShown);
    }

    /// <summary>
    /// At ten units a character "one two" is exactly 70 wide and still fits, so the limit is
    /// inclusive. The 34-character file name needs 340 of the 100 allowed, yet stays whole on its
    /// own line. Empty text counts as one empty line.
    /// </summary>
    [Theory]
    [InlineData("", 100, new[] { "" })]
    [InlineData("one two three", 1000, new[] { "one two three" })]
    [InlineData("one two three", 70, new[] { "one two", "three" })]
    [InlineData("a prefs.damaged-20261223-211200.json b", 100, new[] { "a", "prefs.damaged-20261223-211200.json", "b" })]
    public void Text_breaks_between_words_to_fit_the_width(string text, float width, string[] lines)
    {
        // Ten units a character at font size 20.
        var wrapped = SaveNotice.Wrap(text, new FixedWidthTextMeasurer(), 20, bold: false, width, out int count);
        Assert.Equal(lines, wrapped.Split('\n'));
        Assert.Equal(lines.Length, count);
    }
}
