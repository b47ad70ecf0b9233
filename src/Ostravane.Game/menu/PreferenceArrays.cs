using System.Buffers.Binary;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Arrays kept in the preferences as Base64 text of a small byte block, all integers little-endian.
/// A bool block is the tag 2, a signed 32-bit count and the entries as bits (entry i is bit i mod 8 of
/// byte 5 + i / 8); an int block is the tag 1 followed by the entries as signed 32-bit values, with no
/// count. The format is what older installs have on disk, so it never changes.
/// </summary>
public static class PreferenceArrays
{
    public const byte IntArrayTag = 1;
    public const byte BoolArrayTag = 2;

    // No array of the game comes near this; a larger count is a damaged value, not something to allocate.
    public const int MaxEntries = 4096;

    /// <summary>The bool block of the entries.</summary>
    public static byte[] EncodeBools(bool[] entries)
    {
        var block = new byte[5 + (entries.Length + 7) / 8];
        block[0] = BoolArrayTag;
        BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(1, 4), entries.Length);
        for (int i = 0; i < entries.Length; i++)
            if (entries[i]) block[5 + i / 8] |= (byte)(1 << (i % 8));
        return block;
    }

    /// <summary>The int block of the entries.</summary>
    public static byte[] EncodeInts(int[] entries)
    {
        var block = new byte[1 + 4 * entries.Length];
        block[0] = IntArrayTag;
        for (int i = 0; i < entries.Length; i++)
            BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(1 + 4 * i, 4), entries[i]);
        return block;
    }

    /// <summary>
    /// Reads a bool block. A count beyond the stored bits gives the stored bits and then false entries up
    /// to the count. Null, with the reason logged under the key, when the block is not a bool array.
    /// </summary>
    public static bool[]? DecodeBools(string key, byte[] block)
    {
        if (block.Length < 5)
        {
            Log.Error("Corrupt preference file for " + key);
            return null;
        }
        if (block[0] != BoolArrayTag)
        {
            Log.Error(key + " is not a boolean array");
            return null;
        }
        int count = BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(1, 4));
        if (count < 0 || count > MaxEntries)
        {
            Log.Error("Corrupt preference file for " + key);
            return null;
        }
        var entries = new bool[count];
        int storedBits = (block.Length - 5) * 8;
        int n = Math.Min(count, storedBits);
        for (int i = 0; i < n; i++)
            entries[i] = (block[5 + i / 8] & (1 << (i % 8))) != 0;
        return entries;
    }

    /// <summary>Reads an int block; null, with the reason logged under the key, when it is not an int array.</summary>
    public static int[]? DecodeInts(string key, byte[] block)
    {
        if (block.Length < 1 || (block.Length - 1) % 4 != 0 || (block.Length - 1) / 4 > MaxEntries)
        {
            Log.Error("Corrupt preference file for " + key);
            return null;
        }
        if (block[0] != IntArrayTag)
        {
            Log.Error(key + " is not a " + "Int32" + " array");
            return null;
        }
        var entries = new int[(block.Length - 1) / 4];
        for (int i = 0; i < entries.Length; i++)
            entries[i] = BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(1 + 4 * i, 4));
        return entries;
    }

    /// <summary>Stores the entries under the key as a Base64 bool block.</summary>
    public static void SetBoolArray(Preferences store, string key, bool[] entries) =>
        store.SetString(key, Convert.ToBase64String(EncodeBools(entries)));

    /// <summary>Stores the entries under the key as a Base64 int block.</summary>
    public static void SetIntArray(Preferences store, string key, int[] entries) =>
        store.SetString(key, Convert.ToBase64String(EncodeInts(entries)));

    /// <summary>
    /// The bool array under the key, at least <paramref name="size"/> entries long: an absent key gives
    /// the defaults; a shorter array is filled up with the default; a value that does not decode is
    /// logged and gives the defaults, so that readers can always index up to size − 1.
    /// </summary>
    public static bool[] GetBoolArray(Preferences store, string key, bool defaultValue, int size)
    {
        bool[]? stored = null;
        if (store.HasKey(key))
        {
            var text = store.GetString(key);
            var block = FromBase64(key, text);
            if (block != null) stored = DecodeBools(key, block);
            if (stored == null) ReportDefaults(key, text, size);
        }
        var entries = new bool[Math.Max(size, stored?.Length ?? 0)];
        Array.Fill(entries, defaultValue);
        stored?.CopyTo(entries, 0);
        return entries;
    }

    /// <summary>The int array under the key, at least <paramref name="size"/> entries long, on the same terms as <see cref="GetBoolArray"/>.</summary>
    public static int[] GetIntArray(Preferences store, string key, int defaultValue, int size)
    {
        int[]? stored = null;
        if (store.HasKey(key))
        {
            var text = store.GetString(key);
            var block = FromBase64(key, text);
            if (block != null) stored = DecodeInts(key, block);
            if (stored == null) ReportDefaults(key, text, size);
        }
        var entries = new int[Math.Max(size, stored?.Length ?? 0)];
        Array.Fill(entries, defaultValue);
        stored?.CopyTo(entries, 0);
        return entries;
    }

    static byte[]? FromBase64(string key, string text)
    {
        try { return Convert.FromBase64String(text); }
        catch (FormatException)
        {
            Log.Error("Corrupt preference file for " + key);
            return null;
        }
    }

    // The damaged text goes into the log, because the next save overwrites it with the defaults.
    static void ReportDefaults(string key, string text, int size)
    {
        var shown = text.Length > 200 ? text[..200] + "…" : text;
        Log.Warning($"{key}: the stored value \"{shown}\" cannot be read; using {size} default entries");
    }
}
