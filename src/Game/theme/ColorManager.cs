using System.Collections;

namespace TunnelSwing.Game;

/// <summary>
/// Every level has one theme colour. When a level is built the scene blends from the previous theme to the new one
/// in about a third of a second: the fog, the camera's clear colour, the two colours of its gradient background and
/// every tagged widget. Tags register while enabled and take the current theme at once.
/// </summary>
public sealed class ColorManager : SingletonComponent<ColorManager>
{
    /// <summary>The level number whose theme was last requested.</summary>
    public int LastId = -1;
    /// <summary>The registered tags, in registration order.</summary>
    public List<ColorTag> tags = new();
    /// <summary>The current theme, the target of the last change; the finish circle's label takes it.</summary>
    public Color finalColor;
    /// <summary>The theme table: entry n is the theme of level n; entry 0 belongs to no level.</summary>
    public List<Color> colors = new();
    [MayBeEmpty("no change has run yet")]
    public Coroutine? c_Change;

    // The gradient's keys, read and written back on every step of a change without allocating.
    GradientColorKey[] _keys = new GradientColorKey[2];

    public override void Initialize()
    {
        LastId = -1;
        tags.Clear();
        finalColor = RenderSettings.Current.fogColor;
    }

    /// <summary>Starts the blend to a level's theme; asking again for the same level does nothing.</summary>
    public void ColorChange(int LevelId, bool immediately)
    {
        if (LevelId == LastId) return;
        LastId = LevelId;
        ChangeLerp(colors[LevelId], immediately);
    }

    /// <summary>Replaces the running change, which blends on from the colours reached so far.</summary>
    public void ChangeLerp(Color newColor, bool immediately)
    {
        if (c_Change != null) StopCoroutine(c_Change);
        c_Change = StartCoroutine(e_Change(newColor, immediately));
    }

    IEnumerator e_Change(Color newColor, bool immediately)
    {
        var camera = Camera.main;
        var background = camera is null ? null : camera.GetComponent<GradientBackground>();
        float lerp = 0;
        while (true)
        {
            if (immediately) lerp = 1;
            // Grows by 1.5 a second and snaps to 1 once it would reach 0.5: about 20 frames at 60 a second.
            lerp += 1.5f * Time.deltaTime;
            if (lerp >= 0.5f) lerp = 1;
            for (int i = 0; i < tags.Count; i++) tags[i].Change(newColor, lerp);
            var settings = RenderSettings.Current;
            var c = Color.Lerp(settings.fogColor, newColor, lerp);
            settings.fogColor = c;
            if (camera is not null) camera.backgroundColor = c;
            SetGradient(background, c, 0.05f);
            finalColor = newColor;
            yield return null;
            if (lerp >= 1) yield break;
        }
    }

    public void AddTag(ColorTag tag)
    {
        tags.Add(tag);
        tag.Change(finalColor, 1);
    }

    public void RemoveTag(ColorTag tag) => tags.Remove(tag);

    /// <summary>The theme of the last requested level; valid after the first <see cref="ColorChange"/>.</summary>
    public Color GetCurrent() => colors[LastId];

    // Tags disabled after the manager (the scene torn down) must not call back into it.
    protected override void OnDisable()
    {
        for (int i = 0; i < tags.Count; i++) tags[i].remove = false;
    }

    /// <summary>Authoring: a fresh table of muted, mid-bright themes from the game's random source, one for every
    /// level number the generator builds, then the first level's look on the scene.</summary>
    public void RandomColor()
    {
        colors = RandomThemes(Runtime.Current.Random, ThemeCount());
        SetFirst();
    }

    /// <summary>
    /// count themes of random hue, saturation 0.1 + 0.3 u and value 0.5 + 0.19999999 u (u uniform in 0..1, drawn
    /// hue, saturation, value in that order), opaque. A fixed seed gives the same table in every run.
    /// </summary>
    public static List<Color> RandomThemes(RandomSource random, int count)
    {
        var list = new List<Color>(count);
        for (int i = 0; i < count; i++)
        {
            float h = random.value, s = random.value, v = random.value;
            list.Add(Color.HSVToRGB(h, 0.1f + 0.3f * s, 0.5f + 0.19999999f * v));
        }
        return list;
    }

    /// <summary>Level numbers go up to the generator's last level, and entry 0 belongs to no level.</summary>
    static int ThemeCount() => (int)(CreateLevel.ins is { } generator ? generator.LastLevel_ex : 300f) + 1;

    /// <summary>Authoring: shows the first level's theme on every tag (inactive ones too), the fog, the camera and its
    /// gradient, without a blend.</summary>
    public void SetFirst()
    {
        var c = colors[1];
        var found = new List<ColorTag>();
        foreach (var root in Runtime.Current.Scene.GetRootGameObjects()) root.GetComponentsInChildren(true, found);
        foreach (var tag in found) tag.Change(c, 1);
        RenderSettings.Current.fogColor = c;
        finalColor = c;
        var camera = Camera.main;
        if (camera is null) return;
        SetGradient(camera.GetComponent<GradientBackground>(), c, 0.07f);
        camera.backgroundColor = c;
    }

    /// <summary>Key 0 a shade lighter than the colour, key 1 a shade darker, their times kept.</summary>
    void SetGradient(GradientBackground? background, Color c, float shade)
    {
        if (background is null) return;
        var gradient = background.colorGradient;
        if (gradient.keyCount > _keys.Length) _keys = new GradientColorKey[gradient.keyCount];
        int n = gradient.GetKeys(_keys);
        _keys[0].color = Color.Lerp(c, Color.white, shade);
        _keys[1].color = Color.Lerp(c, Color.black, shade);
        gradient.SetKeys(_keys.AsSpan(0, n));
        background.SetDirty();
    }
}
