namespace TunnelSwing.Engine;

/// <summary>The names of a scene's layers 0..31. The scene's build names the layers it uses; a reload starts afresh.</summary>
public sealed class LayerNames
{
    readonly string[] _names = new string[32];

    public LayerNames()
    {
        Array.Fill(_names, "");
        _names[0] = "Default";
        _names[2] = "Ignore Raycast";
        _names[5] = "UI";
    }

    /// <summary>The name of a layer; "" for an unnamed layer or one outside 0..31.</summary>
    public string this[int layer] => (uint)layer <= 31 ? _names[layer] : "";

    /// <summary>Names a layer. Naming the same layer the same way again is harmless.</summary>
    public void Set(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
        ArgumentNullException.ThrowIfNull(name);
        _names[layer] = name;
    }

    /// <summary>The first layer with this name, or -1.</summary>
    public int IndexOf(string name) => Array.IndexOf(_names, name);
}

/// <summary>Named layers and bit masks over them, as game code calls them: the names of the active scene.</summary>
public static class LayerMask
{
    static LayerNames Names => Runtime.Current.Scene.layers;

    /// <summary>Names a layer of the active scene; set them while building it.</summary>
    public static void SetLayerName(int layer, string name) => Names.Set(layer, name);

    /// <summary>The layer index of a name, or -1.</summary>
    public static int NameToLayer(string name) => Names.IndexOf(name);

    public static string LayerToName(int layer) => Names[layer];

    /// <summary>Mask of one named layer (0 if the name is unknown).</summary>
    public static int GetMask(string name)
    {
        int l = NameToLayer(name);
        return l < 0 ? 0 : 1 << l;
    }

    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) m |= GetMask(n);
        return m;
    }
}
