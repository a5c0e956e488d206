namespace TunnelSwing.Game;

/// <summary>The skin catalogue: the templates in shop order, the default skin first.</summary>
public sealed class SkinManager : SingletonComponent<SkinManager>
{
    public List<Skin> SkinPrefabs = new();
}
