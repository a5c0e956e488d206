namespace TunnelSwing.Game;

public static partial class GameScene
{
    /// <summary>The seed of the theme table: every level keeps its colour from run to run. This one opens on a sky
    /// blue and moves to a spring green at level 2.</summary>
    public const int ThemeSeed = 14;

    /// <summary>The finish ring's turn about its upright axis, degrees per second.</summary>
    public const float FinishSpin = 30f;

    // The colour themes: a table with one theme for every level number the generator builds, the camera's gradient
    // background, the widgets that follow the theme, and the first level's look on all of them (as authored).
    static void BuildTheme(SceneReferences refs)
    {
        var background = refs.MainCamera.gameObject.AddComponent<GradientBackground>();
        background.gradientType = GradientType.Vertical;
        background.UseBakedRenderTexture = true;
        background.colorGradient.SetKeys([new(Color.white, 0), new(Color.black, 1)]);

        var manager = new GameObject("ColorManager").AddComponent<ColorManager>();
        manager.colors = ColorManager.RandomThemes(new RandomSource(ThemeSeed), (int)refs.LevelGenerator.LastLevel_ex + 1);
        refs.ColorManager = manager;

        // The level number on its white badge wears the theme.
        Tag(refs.LeftText.gameObject, label: refs.LeftText);

        // The finish ring turns slowly as it waits at the end of the tunnel.
        refs.goal_100.AddComponent<Rotate>().y = FinishSpin;

        manager.SetFirst();
    }

    static ColorTag Tag(GameObject on, Image? image = null, RichText? label = null)
    {
        var tag = on.AddComponent<ColorTag>();
        tag.img = image;
        tag.tmp = label;
        return tag;
    }
}

public sealed partial class SceneReferences
{
    public ColorManager ColorManager = null!;
}
