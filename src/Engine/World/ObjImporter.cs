/*
 * Parses OBJ text in a single pass and builds a mesh from it. Import decodes the bytes and gives
 * the text to a new Reader, which collects state for one text only. Its Read sends each line to
 * Statement: data lines fill the source lists, and faces go through Corner, which turns each
 * distinct combination of position, texture coordinate and normal into one mesh vertex. Build then
 * checks the totals and moves the collected lists into the mesh. A skin is applied last, because
 * it needs the finished mesh and the record of which position each vertex came from.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Moonhost.Engine.World;

/// <summary>
/// Reads Wavefront OBJ text into a mesh. Positions, texture coordinates ("vt"), normals and
/// faces of any corner count (fanned into triangles) are read; "usemtl" starts a sub-mesh per
/// material name; "vt2" lines, parallel to the "vt" lines, carry the second texture set. OBJ is
/// right-handed, so X is mirrored and faces turned to keep their front. Sizes are bounded and
/// every complaint names its line.
/// </summary>
public static class ObjImporter
{
    public const int MaxBytes = 64 * 1024 * 1024;
    public const int MaxCornersPerFace = 64;

    /// <summary>
    /// Statements skipped without reading their values. The comparison is case-sensitive, and a
    /// word neither listed here nor handled in Statement is an error.
    /// </summary>
    private static readonly HashSet<string> Ignored = new(StringComparer.Ordinal) { "o", "g", "s", "mtllib", "l", "p", "vp" };

    /// <summary>The mesh of the OBJ text; with <paramref name="skin"/> (the ".skin" file beside it) a skinned one.</summary>
    /// <exception cref="InvalidDataException">The text is not an OBJ mesh this reads; the message starts with "line N:".</exception>
    public static Mesh Import(string name, ReadOnlySpan<byte> utf8, string? skin = null)
    {
        // Checked before decoding, so an oversized input is never copied into a string.
        if (utf8.Length > MaxBytes) throw new InvalidDataException($"line 1: larger than {MaxBytes} bytes");
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(utf8);
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException("line 1: not UTF-8 text");
        }
        var reader = new Reader(name);
        var mesh = reader.Read(text);
        if (skin is not null) SkinFile.Apply(mesh, skin, reader.SourcePositions, reader.PositionCount);
        return mesh;
    }

    private sealed class Reader(string name)
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector2> _uvs = [];
        private readonly List<Vector2> _uvs2 = [];
        private readonly List<Vector3> _normals = [];
        /// <summary>
        /// Maps a corner's zero-based position, texture coordinate and normal to its mesh vertex,
        /// with -1 for a part not given. Corners share a vertex only when all three agree.
        /// </summary>
        private readonly Dictionary<(int P, int T, int N), int> _corners = [];
        private readonly List<Vector3> _outPositions = [];
        private readonly List<Vector2> _outUv = [];
        private readonly List<Vector2> _outUv2 = [];
        private readonly List<Vector3> _outNormals = [];
        private readonly List<int> _sourcePosition = [];
        private readonly List<List<int>> _subMeshes = [[]];
        private readonly Dictionary<string, int> _materials = new(StringComparer.Ordinal);
        private readonly List<int> _face = [];
        /// <summary>
        /// The sub-mesh that faces go to now, an index into _subMeshes.
        /// </summary>
        private int _current;
        private int _line;
        /// <summary>
        /// Starts at 1 so that an empty text still has a line to blame.
        /// </summary>
        private int _lastLine = 1;
        private long _indexCount;
        private bool _anyNormalMissing;

        public Mesh Read(string text)
        {
            foreach (var raw in text.AsSpan().EnumerateLines())
            {
                _line++;
                var line = raw;
                var hash = line.IndexOf('#');
                // A '#' starts a comment anywhere in a line, not just at its start.
                if (hash >= 0) line = line[..hash];
                line = line.Trim();
                if (line.IsEmpty) continue;
                _lastLine = _line;
                var parts = line.ToString().Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
                Statement(parts);
            }
            return Build();
        }

        private void Statement(string[] p)
        {
            switch (p[0])
            {
                case "v":
                    Limit(_positions.Count, "positions");
                    // X is negated here and for normals, so both are mirrored alike; Face makes up
                    // for the change of winding. Values after the third are ignored.
                    _positions.Add(new Vector3(-Number(p, 1), Number(p, 2), Number(p, 3)));
                    break;
                case "vt":
                    Limit(_uvs.Count, "texture coordinates");
                    _uvs.Add(new Vector2(Number(p, 1), p.Length > 2 ? Number(p, 2) : 0f));
                    break;
                case "vt2":
                    Limit(_uvs2.Count, "second texture coordinates");
                    _uvs2.Add(new Vector2(Number(p, 1), Number(p, 2)));
                    break;
                case "vn":
                    Limit(_normals.Count, "normals");
                    _normals.Add(new Vector3(-Number(p, 1), Number(p, 2), Number(p, 3)));
                    break;
                case "f":
                    Face(p);
                    break;
                case "usemtl":
                    if (p.Length < 2) throw Error("usemtl names a material");
                    // A name seen before leads back to its sub-mesh, so a material used in several
                    // stretches of the text still gets one. On a miss the lookup sets _current to
                    // 0, and the lines below choose it anew.
                    if (!_materials.TryGetValue(p[1], out _current))
                    {
                        if (_materials.Count == MeshBlob.MaxSubMeshes) throw Error($"more than {MeshBlob.MaxSubMeshes} materials");
                        // The first material takes the sub-mesh that faces before any usemtl went to, when there were none.
                        _current = _materials.Count == 0 && _subMeshes[0].Count == 0 ? 0 : _subMeshes.Count;
                        if (_current == _subMeshes.Count) _subMeshes.Add([]);
                        _materials[p[1]] = _current;
                    }
                    break;
                default:
                    if (!Ignored.Contains(p[0])) throw Error($"unknown statement '{p[0]}'");
                    break;
            }
        }

        private void Face(string[] p)
        {
            var corners = p.Length - 1;
            if (corners < 3) throw Error("a face has at least 3 corners");
            if (corners > MaxCornersPerFace) throw Error($"a face has at most {MaxCornersPerFace} corners");
            _face.Clear();
            for (var i = 1; i < p.Length; i++) _face.Add(Corner(p[i]));
            // A face of n corners gives n - 2 triangles: 4 corners add 6 indices, 5 add 9. The
            // total runs over all sub-meshes, as the limit in MeshBlob does.
            _indexCount += (corners - 2) * 3L;
            if (_indexCount > MeshBlob.MaxIndices) throw Error($"more than {MeshBlob.MaxIndices} triangle corners");
            var target = _subMeshes[_current];
            // Fans out from the first corner: corners 0 1 2 3 become the triangles 0 2 1 and 0 3
            // 2.
            for (var i = 1; i + 1 < _face.Count; i++)
            {
                // Mirroring X turns the winding round; swapping two corners turns it back.
                target.Add(_face[0]);
                target.Add(_face[i + 1]);
                target.Add(_face[i]);
            }
        }

        private int Corner(string token)
        {
            var fields = token.Split('/');
            if (fields.Length > 3) throw Error($"corner '{token}' has more than three parts");
            var pi = Index(fields[0], _positions.Count, "position");
            // The middle part may be empty, as in "3//7", which gives a position and a normal but
            // no texture coordinate.
            var ti = fields.Length > 1 && fields[1].Length > 0 ? Index(fields[1], _uvs.Count, "texture coordinate") : -1;
            var ni = fields.Length > 2 && fields[2].Length > 0 ? Index(fields[2], _normals.Count, "normal") : -1;
            if (_corners.TryGetValue((pi, ti, ni), out var existing)) return existing;
            if (_outPositions.Count == MeshBlob.MaxVertices) throw Error($"more than {MeshBlob.MaxVertices} vertices");
            var index = _outPositions.Count;
            _outPositions.Add(_positions[pi]);
            _outUv.Add(ti >= 0 ? _uvs[ti] : Vector2.Zero);
            // The second set shares the index of the first. Where no vt2 line with that index has
            // been read yet, the first set's coordinate is used, so text without vt2 lines gets
            // two equal sets.
            _outUv2.Add(ti >= 0 && ti < _uvs2.Count ? _uvs2[ti] : ti >= 0 ? _uvs[ti] : Vector2.Zero);
            _outNormals.Add(ni >= 0 ? _normals[ni] : Vector3.Zero);
            _anyNormalMissing |= ni < 0;
            // Grows in step with _outPositions, one entry per mesh vertex.
            _sourcePosition.Add(pi);
            _corners[(pi, ti, ni)] = index;
            return index;
        }

        private int Index(string field, int count, string what)
        {
            if (!int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) || i == 0)
                throw Error($"'{field}' is not a {what} number");
            // Positive numbers count from 1, negative ones back from the latest entry: with 8
            // positions read, 1 gives 0, 8 gives 7 and -1 gives 7, while -9 gives -1 and fails the
            // next check. As count covers only what has been read so far, a face can't refer to
            // later lines.
            var resolved = i > 0 ? i - 1 : count + i;
            if ((uint)resolved >= (uint)count) throw Error($"{what} {i} is not defined (there are {count})");
            return resolved;
        }

        private float Number(string[] p, int at)
        {
            if (at >= p.Length) throw Error($"'{p[0]}' needs {at} numbers");
            // The invariant culture keeps the point as decimal separator on every machine. The
            // finite check also refuses NaN and infinity.
            if (!float.TryParse(p[at], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw Error($"'{p[at]}' is not a number");
            return v;
        }

        private void Limit(int count, string what)
        {
            // Called before each add, so the list grows by one at a time and testing for equality
            // is enough.
            if (count == MeshBlob.MaxVertices) throw Error($"more than {MeshBlob.MaxVertices} {what}");
        }

        private Mesh Build()
        {
            // What is missing at the end is reported at the last line that said anything.
            if (_outPositions.Count == 0) throw new InvalidDataException($"line {_lastLine}: no faces");
            if (_uvs2.Count > 0 && _uvs2.Count != _uvs.Count)
                throw new InvalidDataException($"line {_lastLine}: {_uvs2.Count} vt2 lines for {_uvs.Count} vt lines; they go in pairs");
            var mesh = new Mesh(name)
            {
                Vertices = _outPositions.ToArray(),
                Uv = _outUv.ToArray(),
                Uv2 = _outUv2.ToArray(),
                Normals = _outNormals.ToArray(),
            };
            // Sub-meshes without faces are dropped and later ones move down: if the first material
            // has no faces, the second becomes sub-mesh 0. At least one remains, since the check
            // above proved there was a face.
            var used = _subMeshes.Where(s => s.Count > 0).ToList();
            mesh.SubMeshCount = used.Count;
            for (var s = 0; s < used.Count; s++) mesh.SetTriangles(used[s].ToArray(), s);
            // One corner without a normal is enough to replace all normals, including those the
            // text gave. This must follow SetTriangles, because the normals are computed from the
            // triangles.
            if (_anyNormalMissing) mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            return mesh;
        }

        /// <summary>For each vertex of the mesh, the OBJ position it came from (skin weights are given per position).</summary>
        public IReadOnlyList<int> SourcePositions => _sourcePosition;

        public int PositionCount => _positions.Count;

        private InvalidDataException Error(string message) =>
            new($"line {_line.ToString(CultureInfo.InvariantCulture)}: {message}");
    }
}
