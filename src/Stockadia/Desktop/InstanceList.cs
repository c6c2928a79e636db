using System.Numerics;

namespace Stockadia.Desktop;

/// <summary>A growing array of part matrices with a drawing order key each, kept between frames.</summary>
internal sealed class InstanceList
{
    public Matrix4x4[] Items = new Matrix4x4[64];
    public float[] Keys = new float[64];
    public int[] Order = new int[64];
    public int Count;

    /// <summary>Adds a part (a piece's queue: its order is given when the queues are joined, by <see cref="AddRange"/>).</summary>
    public void Add(in Matrix4x4 m, float key = 0f)
    {
        if (Count == Items.Length)
        {
            Array.Resize(ref Items, Items.Length * 2);
            Array.Resize(ref Keys, Items.Length);
        }
        Keys[Count] = key;
        Items[Count++] = m;
    }

    /// <summary>Appends another list's parts after this one's.</summary>
    public void AddRange(InstanceList other)
    {
        int n = other.Count;
        if (n == 0) return;
        if (Count + n > Items.Length)
        {
            int size = Items.Length;
            while (size < Count + n) size *= 2;
            Array.Resize(ref Items, size);
            Array.Resize(ref Keys, size);
            Array.Resize(ref Order, size);
        }
        other.Items.AsSpan(0, n).CopyTo(Items.AsSpan(Count));
        other.Keys.AsSpan(0, n).CopyTo(Keys.AsSpan(Count));
        for (int i = 0; i < n; i++) Order[Count + i] = Count + i;
        Count += n;
    }

    /// <summary>Puts <see cref="Order"/> in the order of the keys (the matrices stay where they are).</summary>
    public void Sort() { if (Count > 1) Array.Sort(Keys, Order, 0, Count); }
}
