namespace TunnelSwing.Engine;

/// <summary>Named layers 0..31 and bit masks over them. Names are process-wide; set them while building a scene.</summary>
public static class LayerMask
{
    static readonly object Gate = new();
    static volatile string[] _names = MakeDefault();

    static string[] MakeDefault()
    {
        var n = new string[32];
        Array.Fill(n, "");
        n[0] = "Default";
        n[2] = "Ignore Raycast";
        n[5] = "UI";
        return n;
    }

    /// <summary>Names a layer. Naming the same layer the same way again is harmless.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        lock (Gate)
        {
            if (_names[layer] == name) return;
            var copy = (string[])_names.Clone();
            copy[layer] = name;
            _names = copy;
        }
    }

    /// <summary>The layer index of a name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        var names = _names;
        for (int i = 0; i < names.Length; i++) if (names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer <= 31 ? _names[layer] : "";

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
