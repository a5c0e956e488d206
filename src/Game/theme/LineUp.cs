namespace TunnelSwing.Game;

/// <summary>Authoring: lays the skins on this object and below it out in a row along the world x axis.</summary>
public sealed class LineUp : Behaviour
{
    /// <summary>The i-th skin, in hierarchy order, goes to (2 i, 0, 0); skins on inactive objects take no slot.</summary>
    public void Doit()
    {
        var skins = new List<Skin>();
        Collect(gameObject, skins);
        for (int i = 0; i < skins.Count; i++) skins[i].transform.position = new Vector3(2 * i, 0, 0);
    }

    // Below this object, whatever this object's own state: the holder of templates is often kept inactive.
    static void Collect(GameObject go, List<Skin> skins)
    {
        go.GetComponents(skins);
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (child.activeSelf) Collect(child, skins);
        }
    }
}
