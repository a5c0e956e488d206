namespace TunnelSwing.Game;

public static partial class GameScene
{
    /// <summary>The physics layer of the ceiling strip, the one the anchor ray hits.</summary>
    public const int CelingLayer = 8;

    /// <summary>Half the tunnel strips' thickness: their faces lie this far from the level's lines.</summary>
    public const float StripHalfThickness = 0.5f;

    // The level generator, the two tunnel strips it fills, and the four milestone markers it places.
    static void BuildLevel(SceneReferences refs)
    {
        LayerMask.SetLayerName(CelingLayer, "Celing");

        var generatorObj = new GameObject("CreateLevel");
        var generator = generatorObj.AddComponent<CreateLevel>();
        generator.noise1 = new myNoise();
        generator.noise2 = new myNoise();
        generator.noise3 = new myNoise();
        // Wide, chunky strips read as a ceiling and a floor from the camera's side view; the character only
        // ever moves in the x = 0 plane, so the width changes the look, not the play.
        generator.Width = 3f;
        generator.thickness = StripHalfThickness;

        refs.Celing = Strip("Celing", new Color(0.42f, 0.47f, 0.68f));
        refs.Celing.layer = CelingLayer;
        refs.Floor = Strip("Floor", new Color(0.33f, 0.58f, 0.52f));
        generator.topObj = refs.Celing;
        generator.bottomObj = refs.Floor;

        var ring = MarkerMeshes.Ring(2f, 0.12f);
        var milestone = new Color(1f, 0.82f, 0.35f);
        refs.goal_25 = Marker("goal_25", ring, milestone);
        refs.goal_50 = Marker("goal_50", ring, milestone);
        refs.goal_75 = Marker("goal_75", ring, milestone);
        refs.goal_100 = Marker("goal_100", MarkerMeshes.Ring(3f, 0.18f, 24), new Color(1f, 1f, 1f));
        // The finish also shows a translucent glowing disc inside its ring.
        MarkerPart(refs.goal_100, "Glow", MarkerMeshes.Disc(2.8f), new Color(1f, 0.95f, 0.7f, 0.35f));
        generator.goal_25 = refs.goal_25;
        generator.goal_50 = refs.goal_50;
        generator.goal_75 = refs.goal_75;
        generator.goal_100 = refs.goal_100;

        refs.LevelGenerator = generator;
    }

    // A tunnel strip: drawn and solid with whatever mesh the generator gives it. The character's rope body carries
    // the trigger (the player builder), so the strips stay solid and a freed ragdoll lands on them.
    static GameObject Strip(string name, Color color)
    {
        var strip = new GameObject(name);
        strip.AddComponent<MeshFilter>();
        strip.AddComponent<MeshRenderer>().color = color;
        strip.AddComponent<MeshCollider>();
        return strip;
    }

    static GameObject Marker(string name, Mesh mesh, Color color)
    {
        var marker = new GameObject(name);
        MarkerPart(marker, "Marker", mesh, color);
        return marker;
    }

    static void MarkerPart(GameObject marker, string name, Mesh mesh, Color color)
    {
        var part = new GameObject(name);
        part.transform.SetParent(marker.transform, false);
        part.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.color = color;
        renderer.unlit = true;
    }
}

public sealed partial class SceneReferences
{
    public CreateLevel LevelGenerator = null!;
    /// <summary>The ceiling strip, on the "Celing" layer.</summary>
    public GameObject Celing = null!;
    /// <summary>The floor strip.</summary>
    public GameObject Floor = null!;
    public GameObject goal_25 = null!, goal_50 = null!, goal_75 = null!, goal_100 = null!;
}
