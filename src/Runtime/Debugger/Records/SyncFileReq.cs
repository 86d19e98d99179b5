/*
 * Carries a file block with its index, length and destination, followed by the inherited request
 * ID.
 */
using Debugger.Wire;

namespace Debugger.Script.Req;

/// <summary>One block of a file pushed into the data directory.</summary>
public sealed class SyncFileReq : Request
{
    public int index;

    public byte[]? block;

    public int blockLen;

    public string? dest;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(SyncFileReq));
        visitor.Int32(nameof(index), ref index);
        visitor.Bytes(nameof(block), ref block);
        // A separate member on the wire; nothing here compares it with the length of block.
        visitor.Int32(nameof(blockLen), ref blockLen);
        visitor.String(nameof(dest), ref dest);
        base.VisitMembers(visitor);
    }
}
