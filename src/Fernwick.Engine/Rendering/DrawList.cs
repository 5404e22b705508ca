namespace Fernwick.Engine;

/// <summary>
/// Everything a frame (or one on-demand camera render) draws: passes in draw order, each a range of
/// batches, each a range of indices into one shared vertex array. The arrays are reused from build
/// to build and only grow; a list is valid until the next build of the same builder.
/// </summary>
public sealed class DrawList
{
    internal DrawVertex[] vertexArray = new DrawVertex[1024];
    internal int[] indexArray = new int[1536];
    internal DrawBatch[] batchArray = new DrawBatch[64];
    internal DrawPass[] passArray = new DrawPass[4];
    internal int vertexCount, indexCount, batchCount, passCount;

    public ReadOnlySpan<DrawVertex> vertices => vertexArray.AsSpan(0, vertexCount);
    public ReadOnlySpan<int> indices => indexArray.AsSpan(0, indexCount);
    public ReadOnlySpan<DrawBatch> batches => batchArray.AsSpan(0, batchCount);
    public ReadOnlySpan<DrawPass> passes => passArray.AsSpan(0, passCount);

    /// <summary>The batches of one pass.</summary>
    public ReadOnlySpan<DrawBatch> BatchesOf(in DrawPass pass) => batchArray.AsSpan(pass.batchStart, pass.batchCount);

    /// <summary>The underlying arrays, for backends that upload or pin them; only the first
    /// <see cref="vertices"/>.Length (and so on) entries are part of the list.</summary>
    public DrawVertex[] VertexArray => vertexArray;
    public int[] IndexArray => indexArray;

    internal void Clear()
    {
        // References are dropped so the list keeps no dead renderer's assets alive.
        Array.Clear(batchArray, 0, batchCount);
        Array.Clear(passArray, 0, passCount);
        vertexCount = indexCount = batchCount = passCount = 0;
    }

    internal Span<DrawVertex> AddVertices(int count, out int first)
    {
        first = vertexCount;
        var needed = vertexCount + count;
        if (needed > vertexArray.Length) Array.Resize(ref vertexArray, Grow(vertexArray.Length, needed));
        vertexCount = needed;
        return vertexArray.AsSpan(first, count);
    }

    internal Span<int> AddIndices(int count)
    {
        var first = indexCount;
        var needed = indexCount + count;
        if (needed > indexArray.Length) Array.Resize(ref indexArray, Grow(indexArray.Length, needed));
        indexCount = needed;
        return indexArray.AsSpan(first, count);
    }

    internal ref DrawBatch AddBatch()
    {
        if (batchCount == batchArray.Length) Array.Resize(ref batchArray, batchArray.Length * 2);
        return ref batchArray[batchCount++];
    }

    internal ref DrawPass AddPass()
    {
        if (passCount == passArray.Length) Array.Resize(ref passArray, passArray.Length * 2);
        return ref passArray[passCount++];
    }

    internal ref DrawBatch LastBatch => ref batchArray[batchCount - 1];
    internal ref DrawPass LastPass => ref passArray[passCount - 1];

    static int Grow(int length, int needed) => System.Math.Max(needed, length * 2);
}
