using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;
using Moonhost.Lua.Export;

namespace Script.UI.Component;

/// <summary>
/// A radar chart: a fan of triangles from the rect's centre to one corner per weight, corner 0
/// straight up and the others counter-clockwise, each at its weight times half the shorter side.
/// It is hit only inside the fan. With fewer than three weights it is a plain rectangle.
/// </summary>
[LuaExport]
public class PolygonImage : Graphic
{
    public Texture? m_Texture;
    public PolygonImageEdge edgeWeights = new();

    private readonly List<Vector2> _corners = [];
    private Vector2 _centre;

    [LuaExport]
    public Texture? texture
    {
        get => m_Texture;
        set
        {
            m_Texture = value;
            SetAllDirty();
        }
    }

    public override Texture MainTexture => m_Texture ?? Material?.MainTexture ?? DefaultTexture;

    [LuaExport]
    public void SetEdgeWeights(List<float> list)
    {
        edgeWeights.m_Weights = list is null ? [] : [.. list];
        SetVerticesDirty();
    }

    /// <summary>Where corner <paramref name="i"/> lies in local space after the last mesh build.</summary>
    internal Vector2 Corner(int i) => _corners[i];

    protected override void OnPopulateMesh(VertexHelper vh, Rect rect)
    {
        var weights = edgeWeights.m_Weights;
        _corners.Clear();
        if (weights.Count < 3)
        {
            base.OnPopulateMesh(vh, rect);
            return;
        }

        int n = weights.Count;
        float step = 360f / n, radius = Math.Min(rect.Width, rect.Height) / 2;
        _centre = rect.Center;
        for (int i = 0; i < n; i++)
        {
            float a = (i * step + 90) * MathF.PI / 180;
            float w = float.IsFinite(weights[i]) ? weights[i] : 0;
            _corners.Add(_centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * w);
        }

        var colour = Color;
        for (int i = 0; i < n; i++)
        {
            vh.AddVert(new Vector3(_centre, 0), colour, new Vector2(0, 0));
            vh.AddVert(new Vector3(_corners[(i + 1) % n], 0), colour, new Vector2(0, 1));
            vh.AddVert(new Vector3(_corners[i], 0), colour, new Vector2(1, 0));
            vh.AddTriangle(3 * i, 3 * i + 1, 3 * i + 2);
        }
    }

    public override bool IsRaycastLocationValid(Vector2 localPoint)
    {
        if (!RaycastTarget) return false;
        int n = _corners.Count;
        if (n < 3) return true;
        for (int i = 0; i < n; i++)
        {
            if (InTriangle(localPoint, _centre, _corners[(i + 1) % n], _corners[i])) return true;
        }
        return false;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        Vector2 e1 = b - a, e2 = c - a, d = p - a;
        float det = e1.X * e2.Y - e1.Y * e2.X;
        if (MathF.Abs(det) < 1e-6f) return false;
        float u = (d.X * e2.Y - d.Y * e2.X) / det;
        float v = (e1.X * d.Y - e1.Y * d.X) / det;
        return u is >= 0 and <= 1 && v is >= 0 and <= 1 && u + v <= 1;
    }
}
