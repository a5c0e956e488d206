namespace TunnelSwing.Engine.Rendering;

/// <summary>Holds the mesh an object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The drawn mesh; shared, not owned.</summary>
    public Mesh? sharedMesh;

    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}

/// <summary>Base of everything the backend draws; a disabled renderer is not drawn.</summary>
public abstract class Renderer : Behaviour
{
    /// <summary>Flat colour of the material.</summary>
    public Color color = Color.white;
    /// <summary>Drawn without light (markers, glows).</summary>
    public bool unlit;
    /// <summary>Affected by the scene's fog.</summary>
    public bool fog = true;
}

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh with its transform.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;

    /// <summary>The mesh filter on the same object, looked up once.</summary>
    public MeshFilter? filter => _filter ??= GetComponent<MeshFilter>();

    protected internal override void OnCloned() { base.OnCloned(); _filter = null; }
}

/// <summary>A line through world points, drawn as a flat band of the given width.</summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] _positions = new Vector3[2];
    int _count = 2;

    public float startWidth = 0.1f, endWidth = 0.1f;
    /// <summary>Drawn as dashes of this length with gaps of <see cref="gapLength"/> between, world units along the
    /// line; 0 draws it whole.</summary>
    public float dashLength, gapLength;
    public Color startColor = Color.white, endColor = Color.white;
    public bool useWorldSpace = true;

    public int positionCount
    {
        get => _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            if (value > _positions.Length) Array.Resize(ref _positions, value);
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        _positions[index] = p;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _positions[index];
    }

    /// <summary>Copies the points in (no allocation when the count is unchanged).</summary>
    public void SetPositions(Vector3[] points)
    {
        positionCount = points.Length;
        Array.Copy(points, _positions, points.Length);
    }

    public float widthMultiplier
    {
        get => startWidth;
        set { startWidth = value; endWidth = value; }
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        _positions = (Vector3[])_positions.Clone();
    }
}

/// <summary>Scene-wide look: fog and ambient light.</summary>
public sealed class RenderSettings
{
    public bool fog = true;
    public Color fogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float fogStartDistance = 20f;
    public float fogEndDistance = 160f;
    public Color ambientLight = new(0.45f, 0.45f, 0.5f, 1f);
    /// <summary>Direction the key light shines along (world space); from the +x side the camera watches.</summary>
    public Vector3 lightDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.3f));

    /// <summary>The active scene's settings.</summary>
    public static RenderSettings Current => Runtime.Current.Scene.RenderSettings;
}
