namespace TunnelSwing.Game;

/// <summary>
/// A figure that is only drawn: the meshes of a skin's parts, without bodies or joints, placed pose by pose from a
/// record, with its own rope. In the skin's own colours (the instant replay) or in one see-through tint (the ghost).
/// </summary>
public sealed class Puppet : Behaviour
{
    /// <summary>The rope drawn from the figure to its anchor.</summary>
    public LineRenderer rope = null!;
    /// <summary>The skin the figure was last dressed as, or null.</summary>
    [MayBeEmpty("the figure is dressed when first shown")]
    public string? Dressed;

    readonly Transform[] _parts = new Transform[PoseTrack.Parts];
    readonly List<MeshRenderer> _renderers = [];
    readonly Vector3[] _positions = new Vector3[PoseTrack.Parts];
    readonly Quaternion[] _rotations = new Quaternion[PoseTrack.Parts];

    /// <summary>The pelvis, for a camera or a marker to follow.</summary>
    public Transform? Pelvis => _parts[0];

    /// <summary>Builds the figure of the skin; a tint colours every part with it (its alpha makes it see-through) and
    /// leaves the decorations (hands, eyes, hat, shoes) out: seen through, they are lost in the body, and each would
    /// cost the frame a draw of its own.</summary>
    public void Dress(Skin skin, Color? tint)
    {
        for (int i = 0; i < _parts.Length; i++)
        {
            if (_parts[i] is { } old) Destroy(old.gameObject);
            _parts[i] = null!;
        }
        _renderers.Clear();
        Dressed = skin.SkinName;
        if (!skin.Point || skin.rigidbodies is not { Count: PoseTrack.Parts - 1 } bodies) return;
        for (int i = 0; i < PoseTrack.Parts; i++)
        {
            var source = i == 0 ? skin.Point!.gameObject : bodies[i - 1].gameObject;
            var part = new GameObject(source.name);
            part.transform.SetParent(transform, false);
            CopyLook(source, part, tint);
            _parts[i] = part.transform;
        }
    }

    /// <summary>Sets every part's colour; the tint of a dressed ghost changes without rebuilding it.</summary>
    public void Tint(Color color)
    {
        for (int i = 0; i < _renderers.Count; i++) _renderers[i].color = color;
    }

    // The part's mesh and its decorations (hands, eyes, hat), placed as on the skin.
    void CopyLook(GameObject source, GameObject copy, Color? tint)
    {
        if (source.GetComponent<MeshFilter>() is { sharedMesh: { } mesh } && source.GetComponent<MeshRenderer>() is { } look)
        {
            copy.AddComponent<MeshFilter>().sharedMesh = mesh;
            var renderer = copy.AddComponent<MeshRenderer>();
            renderer.color = tint ?? look.color;
            renderer.unlit = look.unlit;
            _renderers.Add(renderer);
        }
        if (tint is not null) return;
        var from = source.transform;
        for (int i = 0; i < from.childCount; i++)
        {
            var child = from.GetChild(i);
            if (!child.gameObject.activeSelf) continue;
            var decor = new GameObject(child.gameObject.name);
            decor.transform.SetParent(copy.transform, false);
            decor.transform.localPosition = child.localPosition;
            decor.transform.localRotation = child.localRotation;
            decor.transform.localScale = child.localScale;
            CopyLook(child.gameObject, decor, tint);
        }
    }

    /// <summary>Places the figure as the track has it at the time, moved by an offset; false when the track is empty.</summary>
    public bool Pose(PoseTrack track, float time, Vector3 offset)
    {
        if (_parts[0] is null || !track.Sample(time, _positions, _rotations, out var end, out var anchor, out byte flags)) return false;
        for (int i = 0; i < PoseTrack.Parts; i++)
        {
            _parts[i].position = _positions[i] + offset;
            _parts[i].rotation = _rotations[i];
        }
        bool drawn = (flags & PoseFlags.Rope) != 0;
        rope.enabled = drawn;
        if (drawn)
        {
            rope.SetPosition(0, end + offset);
            rope.SetPosition(1, anchor + offset);
        }
        return true;
    }
}
