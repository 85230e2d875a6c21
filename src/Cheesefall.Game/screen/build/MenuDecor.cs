using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>The menu's moving parts: the gradient backdrop behind the tower and the breathing tap-to-play label.</summary>
internal static class MenuDecor
{
    static Mesh? backdropMesh;

    /// <summary>
    /// The backdrop: a child of the camera carrying the gradient mesh and its <see cref="PlayGradient"/>, which
    /// stretches it across the view at start.
    /// </summary>
    public static GameObject Backdrop(Transform camera)
    {
        var go = GameObject.Create("playbutton");
        go.transform.SetParent(camera, false);
        go.AddComponent<MeshFilter>(f => f.mesh = backdropMesh ?? MadeOnce.Keep(ref backdropMesh, BackdropMesh()));
        // The shared material is only what the gradient's own copy starts from (its colours are set on the copy).
        go.AddComponent<MeshRenderer>(static r => r.sharedMaterial = GameSession.Current.playGradient ??= new Material("play gradient", ShaderKind.Gradient));
        go.AddComponent<PlayGradient, GameObject>(go, static (p, o) => p.playbutton = o);
        return go;
    }

    /// <summary>
    /// A 10 x 10 plane in the local x-z plane, seen from either side; the backdrop's placement turns it to face
    /// the camera with +z towards the bottom of the view. The gradient runs over the mesh's local height, so the
    /// plane leans very slightly (a hundredth of its depth): its bottom edge is its lowest point, where "_Color"
    /// shows, and the top edge the highest, for "_Color2". At the backdrop's distance the lean is invisible.
    /// </summary>
    static Mesh BackdropMesh()
    {
        const float half = 5f, lean = 0.01f;
        Vector3 P(float x, float z) => new(x, -lean * z, z);
        var a = P(-half, -half); var b = P(half, -half); var c = P(half, half); var d = P(-half, half);
        var up = SimVector.Normalize(new Vector3(0, 1, lean));
        var m = new Mesh("backdrop")
        {
            vertices = new[] { a, b, c, d, a, b, c, d },
            normals = new[] { up, up, up, up, -up, -up, -up, -up },
            // One face for each side: outward normal along cross(third - first, second - first).
            triangles = new ushort[] { 0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6 },
        };
        m.MarkChanged();
        return m;
    }

    /// <summary>
    /// Makes the label breathe. The pulse scales it between 0.4 and 0.45, so the label is laid out that much
    /// larger and starts at the top of the pulse, showing at its designed size.
    /// </summary>
    public static Text TapToPlay(Text label)
    {
        const float top = 0.45f;
        label.fontSize /= top;
        var rt = label.gameObject.GetComponent<RectTransform>();
        if (rt != null) rt.sizeDelta /= top;
        label.transform.LocalScale = new Vector3(top);
        label.gameObject.AddComponent<TapToPlayEngine>();
        return label;
    }
}
