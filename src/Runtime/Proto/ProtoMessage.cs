using System.Globalization;
using FW;

namespace Proto;

public sealed class ProtoMessage : ProtoStructBase
{
    /// <summary>The decode generation; every top-level decode starts a new one.</summary>
    public static ulong s_MsgDepthChecker;

    public uint ID { get; set; } = 999;

    public ReadOnlyArrayDict<ProtoField> FieldDict { get; } = new();

    public ulong mDepthChecker;

    public int mCurDepth;

    private ProtoField[] mFields = [];

    private HashSet<string> mFieldNames = new(StringComparer.Ordinal);

    // The seen bits are 32 wide; levels nested deeper than that park the bits they push out
    // here and get them back on the way out, so an outer level never forgets what it saw.
    private readonly Stack<bool[]> mOverflowBits = new();

    /// <summary>The fields in ascending tag order, once the field table is converted.</summary>
    internal ProtoField[] Fields => mFields;

    public static void InvalidLastDepth() => s_MsgDepthChecker++;

    public void IncDepth()
    {
        var fields = mFields;
        if (mDepthChecker < s_MsgDepthChecker)
        {
            mDepthChecker = s_MsgDepthChecker;
            mCurDepth = 1;
            mOverflowBits.Clear();
            for (int i = 0; i < fields.Length; i++) fields[i].hasDataFlags = 0;
            return;
        }
        if (mCurDepth >= 32)
        {
            var parked = new bool[fields.Length];
            for (int i = 0; i < fields.Length; i++) parked[i] = (fields[i].hasDataFlags & 0x8000_0000u) != 0;
            mOverflowBits.Push(parked);
        }
        mCurDepth++;
        for (int i = 0; i < fields.Length; i++) fields[i].hasDataFlags <<= 1;
    }

    public void DecDepth()
    {
        var fields = mFields;
        mCurDepth--;
        for (int i = 0; i < fields.Length; i++) fields[i].hasDataFlags >>= 1;
        if (mCurDepth >= 32 && mOverflowBits.TryPop(out var parked))
        {
            for (int i = 0; i < fields.Length; i++)
                if (parked[i]) fields[i].hasDataFlags |= 0x8000_0000u;
        }
    }

    /// <summary>Converts the field table and fixes the field order the codec walks.</summary>
    internal void Seal()
    {
        FieldDict.Convert2ReadOnlyArray();
        var list = new List<ProtoField>(FieldDict.Count);
        for (var n = FieldDict.FirstNode; n != null; n = n.next) list.Add(n.value);
        mFields = [.. list];
        mFieldNames = new HashSet<string>(list.Select(f => f.Name), StringComparer.Ordinal);
        for (int i = 0; i < mFields.Length; i++)
        {
            mFields[i].Index = i;
            mFields[i].Seal();
        }
    }

    /// <summary>Whether a field of this message is called <paramref name="name"/>.</summary>
    public bool HasFieldNamed(string name) => mFieldNames.Contains(name);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "ProtoMessage {0} =\n[\n    ID = {1},\n    FieldMap = \n    [\n{2}    ]\n]",
        Name, ID, Common.LogCollectionString(mFields, 2));
}
