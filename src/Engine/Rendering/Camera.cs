namespace TunnelSwing.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its transform's +z with +y up. Screen points are in pixels from the
/// bottom-left corner of the drawing area, with z the distance in front of the camera in world units.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Colour the frame is cleared to before anything is drawn.</summary>
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Width over height of the drawing area.</summary>
    public static float aspect => Screen.height > 0 ? (float)Screen.width / Screen.height : 1f;

    /// <summary>The first active camera on an object tagged "MainCamera", else the first active camera.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var root in Runtime.Current.Scene.GetRootGameObjects())
            {
                var cam = FindTagged(root);
                if (cam is not null) return cam;
            }
            return FindFirstObjectByType<Camera>();
        }
    }

    static Camera? FindTagged(GameObject go)
    {
        if (!go.activeInHierarchy) return null;
        if (go.tag == "MainCamera" && go.GetComponent<Camera>() is { } c) return c;
        foreach (var child in go.transform._children)
        {
            var found = FindTagged(child.gameObject);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>World point to screen pixels (x right, y up from the bottom, z depth in front of the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Screen.width, Screen.height);

    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var t = transform;
        var local = Vector3.Transform(world - t.position, Quaternion.Inverse(t.rotation));
        float f = 1f / MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        float a = screenHeight > 0 ? (float)screenWidth / screenHeight : 1f;
        float z = local.Z;
        float invZ = MathF.Abs(z) > 1e-6f ? 1f / z : 1e6f;
        float ndcX = local.X * f / a * invZ;
        float ndcY = local.Y * f * invZ;
        return new Vector3((ndcX + 1f) * 0.5f * screenWidth, (ndcY + 1f) * 0.5f * screenHeight, z);
    }
}
