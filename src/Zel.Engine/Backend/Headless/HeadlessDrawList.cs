namespace Zel.Engine;

/// <summary>
/// The draws of one headless frame, recorded in order (triangles, mask pushes and pops, each with the
/// clip it was made under) so that the software rasterizer runs only when someone reads the pixels.
/// The buffers are kept from frame to frame: recording allocates nothing once they have grown.
/// </summary>
internal sealed class HeadlessDrawList
{
    private enum Kind : byte { Triangles, PushMask, PopMask }

    /// <summary>One draw: a range of the index buffer (triangles or a mask shape) under a clip.</summary>
    private readonly record struct Command(Kind Kind, HeadlessTexture? Texture, Rect? Clip, int IndexStart, int IndexCount);

    private readonly List<Command> _commands = new();
    private Vertex2D[] _vertices = new Vertex2D[1024];
    private int[] _indices = new int[1536];
    private int _vertexCount, _indexCount;
    // Commands already drawn into the raster; they are never extended afterwards.
    private int _replayed;

    /// <summary>The draws recorded: each run of triangles of one texture and clip, each mask pushed or popped.</summary>
    public int CommandCount => _commands.Count;

    public void Clear()
    {
        _commands.Clear();
        _vertexCount = _indexCount = 0;
        _replayed = 0;
    }

    public void AddTriangles(HeadlessTexture? texture, Rect? clip, ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<int> indices)
    {
        int triangles = indices.Length - indices.Length % 3;
        int first = Append(vertices, indices[..triangles]);
        Extend(texture, clip, first, triangles);
    }

    /// <summary>Two triangles, (a, b, c) and (a, c, d).</summary>
    public void AddQuad(HeadlessTexture? texture, Rect? clip, in Vertex2D a, in Vertex2D b, in Vertex2D c, in Vertex2D d)
    {
        EnsureRoom(4, 6);
        int v = _vertexCount;
        _vertices[v] = a;
        _vertices[v + 1] = b;
        _vertices[v + 2] = c;
        _vertices[v + 3] = d;
        _vertexCount += 4;
        int first = _indexCount;
        var ix = _indices.AsSpan(first, 6);
        ix[0] = v; ix[1] = v + 1; ix[2] = v + 2;
        ix[3] = v; ix[4] = v + 2; ix[5] = v + 3;
        _indexCount += 6;
        Extend(texture, clip, first, 6);
    }

    public void AddPushMask(Rect? clip, ReadOnlySpan<Vertex2D> shape, ReadOnlySpan<int> indices)
    {
        int triangles = indices.Length - indices.Length % 3;
        int first = Append(shape, indices[..triangles]);
        _commands.Add(new Command(Kind.PushMask, null, clip, first, triangles));
    }

    public void AddPopMask() => _commands.Add(new Command(Kind.PopMask, null, null, 0, 0));

    /// <summary>The raster was cleared: the next replay starts from the first command.</summary>
    public void RestartReplay() => _replayed = 0;

    /// <summary>Draws the commands recorded since the last call into the raster.</summary>
    public void ReplayNew(SoftwareRaster raster)
    {
        for (int i = _replayed; i < _commands.Count; i++)
        {
            var cmd = _commands[i];
            raster.Clip = cmd.Clip;
            var ix = _indices.AsSpan(cmd.IndexStart, cmd.IndexCount);
            switch (cmd.Kind)
            {
                case Kind.Triangles:
                    for (int t = 0; t < ix.Length; t += 3)
                        raster.Triangle(cmd.Texture, _vertices[ix[t]], _vertices[ix[t + 1]], _vertices[ix[t + 2]]);
                    break;
                case Kind.PushMask:
                    raster.PushMask(_vertices.AsSpan(0, _vertexCount), ix);
                    break;
                case Kind.PopMask:
                    raster.PopMask();
                    break;
            }
        }
        _replayed = _commands.Count;
    }

    /// <summary>Copies vertices and their indices (checked, then rebased into the shared buffer); the index of the first.</summary>
    private int Append(ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<int> indices)
    {
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), $"Index {i} is outside the {vertices.Length} vertices given");
        EnsureRoom(vertices.Length, indices.Length);
        int baseVertex = _vertexCount, first = _indexCount;
        vertices.CopyTo(_vertices.AsSpan(baseVertex));
        _vertexCount += vertices.Length;
        var dest = _indices.AsSpan(first, indices.Length);
        for (int i = 0; i < indices.Length; i++) dest[i] = indices[i] + baseVertex;
        _indexCount += indices.Length;
        return first;
    }

    /// <summary>Adds triangles to the last command when it draws with the same texture and clip and is not drawn yet.</summary>
    private void Extend(HeadlessTexture? texture, Rect? clip, int first, int count)
    {
        int last = _commands.Count - 1;
        if (last >= _replayed && _commands[last] is { Kind: Kind.Triangles } prev
            && prev.Texture == texture && prev.Clip == clip && prev.IndexStart + prev.IndexCount == first)
        {
            _commands[last] = prev with { IndexCount = prev.IndexCount + count };
            return;
        }
        _commands.Add(new Command(Kind.Triangles, texture, clip, first, count));
    }

    private void EnsureRoom(int vertices, int indices)
    {
        if (_vertexCount + vertices > _vertices.Length)
            Array.Resize(ref _vertices, System.Math.Max(_vertices.Length * 2, _vertexCount + vertices));
        if (_indexCount + indices > _indices.Length)
            Array.Resize(ref _indices, System.Math.Max(_indices.Length * 2, _indexCount + indices));
    }
}
