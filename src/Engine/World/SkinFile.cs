/*
 * Reads a mesh's skinning data from JSON text and puts it on the mesh. Apply parses the bones
 * first, because their number bounds both the bind poses and the bone indices, then has Weight
 * turn each "weights" entry into one BoneWeight. These count OBJ positions, so a last step spreads
 * them over the mesh's vertices through sourcePositions. Malformed JSON, missing properties and
 * values of the wrong kind or range all reach the caller as InvalidDataException.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Moonhost.Engine.World;

/// <summary>
/// The ".skin" file beside an OBJ: the bones, their bind poses and up to four weights per OBJ
/// position, in the order of the "v" lines.
/// <code>{ "bones": ["root", "arm"],
///   "bindPoses": [[1,0,0,0, 0,1,0,0, 0,0,1,0, 0,-1,0,1], …],
///   "weights": [[[0, 1]], [[0, 0.5], [1, 0.5]], …] }</code>
/// A bind pose is 16 numbers, row by row, in the mesh's (already mirrored) space; left out,
/// each bone is bound where the mesh's origin is. Weights are normalised to sum to 1.
/// </summary>
internal static class SkinFile
{
    public static void Apply(Mesh mesh, string json, IReadOnlyList<int> sourcePositions, int positionCount)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 6, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            var bones = root.GetProperty("bones").EnumerateArray().Select(b => b.GetString() ?? "").ToArray();
            if (bones.Length is 0 or > MeshBlob.MaxBones) throw new FormatException($"1 to {MeshBlob.MaxBones} bones");
            var poses = new Matrix4x4[bones.Length];
            // Identity stands in for poses the file leaves out, so a list shorter than the bones
            // is accepted and only a longer one is refused.
            Array.Fill(poses, Matrix4x4.Identity);
            if (root.TryGetProperty("bindPoses", out var bind))
            {
                var i = 0;
                foreach (var pose in bind.EnumerateArray())
                {
                    if (i == poses.Length) throw new FormatException("more bind poses than bones");
                    var n = pose.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                    if (n.Length != 16 || !n.All(float.IsFinite)) throw new FormatException($"bindPoses[{i}] is not 16 numbers");
                    poses[i++] = new Matrix4x4(n[0], n[1], n[2], n[3], n[4], n[5], n[6], n[7], n[8], n[9], n[10], n[11], n[12], n[13], n[14], n[15]);
                }
            }
            var perPosition = new BoneWeight[positionCount];
            var k = 0;
            foreach (var entry in root.GetProperty("weights").EnumerateArray())
            {
                // Checked before the write, so a surplus entry gives this message instead of
                // running off the array; too few entries are caught after the loop.
                if (k == positionCount) throw new FormatException($"more weights than the {positionCount} positions");
                perPosition[k] = Weight(entry, bones.Length, k);
                k++;
            }
            if (k != positionCount) throw new FormatException($"{k} weights for {positionCount} positions");
            var weights = new BoneWeight[mesh.VertexCount];
            // Several vertices may come from one position: with sourcePositions 0, 1, 0, vertices
            // 0 and 2 both take the weights of position 0. The list needs an entry for every
            // vertex, each below positionCount.
            for (var v = 0; v < weights.Length; v++) weights[v] = perPosition[sourcePositions[v]];
            // The mesh is touched only after everything has been checked, so a refused file leaves
            // its earlier skin in place.
            mesh.BindPoses = poses;
            mesh.BoneNames = bones;
            mesh.BoneWeights = weights;
        }
        catch (JsonException e)
        {
            // JsonException counts lines from 0, people from 1.
            var line = ((e.LineNumber ?? 0) + 1).ToString(CultureInfo.InvariantCulture);
            throw new InvalidDataException($"skin file line {line}: {e.Message}", e);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"skin file: {e.Message}", e);
        }
    }

    private static BoneWeight Weight(JsonElement entry, int boneCount, int position)
    {
        Span<int> bone = stackalloc int[4];
        Span<float> weight = stackalloc float[4];
        var n = 0;
        foreach (var pair in entry.EnumerateArray())
        {
            if (n == 4) throw new FormatException($"weights[{position}] has more than four bones");
            var items = pair.EnumerateArray().ToArray();
            if (items.Length != 2) throw new FormatException($"weights[{position}] pairs a bone with a weight");
            var b = items[0].GetInt32();
            var w = items[1].GetSingle();
            // The unsigned comparison refuses negative indices along with those past the end, and
            // !(w >= 0) refuses NaN as well as negative weights.
            if ((uint)b >= (uint)boneCount || !(w >= 0) || !float.IsFinite(w)) throw new FormatException($"weights[{position}] has bone {b} or weight {w} out of range");
            bone[n] = b;
            weight[n] = w;
            n++;
        }
        float sum = 0;
        for (var i = 0; i < n; i++) sum += weight[i];
        // An empty entry or one of zeros only ends here, before the division; otherwise weights 1
        // and 3 become 0.25 and 0.75.
        if (!(sum > 0)) throw new FormatException($"weights[{position}] sum to nothing");
        for (var i = 0; i < n; i++) weight[i] /= sum;
        return new BoneWeight(bone[0], weight[0], bone[1], weight[1], bone[2], weight[2], bone[3], weight[3]);
    }
}
