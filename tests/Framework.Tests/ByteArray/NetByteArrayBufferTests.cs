/*
 * Checks NetByteArray, a growable byte buffer with a read cursor in mRP, together with the reply
 * types that carry it. The buffer copies bytes on the way in and out, so callers cannot change it
 * through an array they hold. Calls that take an explicit index leave the cursor alone;
 * GetRangeAndMovePtr and the Get_ reads start at the cursor and advance it when they succeed. The
 * last tests pin the names and numbers of the reply enums and the value semantics of Reply.
 */
using Framework.ByteArray;

namespace Framework.Tests.ByteArray;

public sealed class NetByteArrayBufferTests
{
    [Fact]
    public void ConstructorCopiesTheBytes()
    {
        byte[] source = [1, 2, 3];
        var buffer = new NetByteArray(source);
        source[0] = 9;
        Assert.Equal([1, 2, 3], buffer.GetData());
        // Without an argument the buffer starts empty.
        Assert.Equal(0, new NetByteArray().Length);
    }

    [Fact]
    public void GetDataReturnsACopy()
    {
        var buffer = new NetByteArray([1, 2]);
        // Writes into the returned array only; the next GetData must not show it.
        buffer.GetData()[0] = 9;
        Assert.Equal([1, 2], buffer.GetData());
    }

    [Fact]
    public void CopyToFillsFromIndexZeroAndRefusesAShortDestination()
    {
        var buffer = new NetByteArray([1, 2, 3]);
        var dst = new byte[5];
        buffer.CopyTo(dst);
        Assert.Equal([1, 2, 3, 0, 0], dst);
        var shortDst = new byte[2];
        Assert.Throws<ArgumentException>(() => buffer.CopyTo(shortDst));
        // The short destination is refused before anything is written, so no partial copy is left.
        Assert.Equal([0, 0], shortDst);
    }

    [Fact]
    public void ClearEmptiesAndResetsTheCursor()
    {
        var buffer = new NetByteArray([1, 2, 3]) { mRP = 2 };
        buffer.Clear();
        Assert.Equal(0, buffer.Length);
        Assert.Equal(0, buffer.mRP);
    }

    [Fact]
    public void RangesCopyAndRemoveWithoutTouchingTheCursor()
    {
        var buffer = new NetByteArray([0, 1, 2, 3, 4, 5]) { mRP = 5 };
        Assert.Equal([2, 3, 4, 5], buffer.GetRange(2));
        // A start equal to the length is allowed and gives an empty range; only a start beyond it
        // throws, as below.
        Assert.Equal([], buffer.GetRange(6));
        Assert.Equal([1, 2], buffer.GetRange(1, 2));
        // The arguments are start and count, so the values 1, 2 and 3 go.
        buffer.RemoveRange(1, 3);
        Assert.Equal([0, 4, 5], buffer.GetData());
        // The cursor is not pulled back when the buffer shrinks: it now stands at 5 with only
        // three bytes left.
        Assert.Equal(5, buffer.mRP);
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.GetRange(4));
        // The start is valid, but 2 + 2 = 4 runs past the three bytes.
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.GetRange(2, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.RemoveRange(-1, 1));
        Assert.Equal([0, 4, 5], buffer.GetData());
    }

    [Fact]
    public void GetRangeAndMovePtrMovesOnlyOnSuccess()
    {
        var buffer = new NetByteArray([1, 2, 3, 4]) { mRP = 1 };
        Assert.Equal([2, 3], buffer.GetRangeAndMovePtr(2));
        Assert.Equal(3, buffer.mRP);
        // One byte is left at cursor 3, so two cannot be read, and the cursor has to stay where it
        // was.
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.GetRangeAndMovePtr(2));
        Assert.Equal(3, buffer.mRP);
    }

    [Fact]
    public void MoveGoesPastTheEndAndTheNextCursorReadFollowsItsRow()
    {
        var buffer = new NetByteArray([1, 2]);
        // Move does no range check against the two bytes in the buffer.
        buffer.Move(255);
        Assert.Equal(255, buffer.mRP);
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.Get_(out short _));
        Assert.Equal(255, buffer.mRP);
        // Past the end the result depends on the type read: the short above throws and leaves the
        // cursor, while the uint gives 0 and still advances by its four bytes, 255 to 259.
        buffer.Get_(out uint u);
        Assert.Equal(0u, u);
        Assert.Equal(259, buffer.mRP);
    }

    [Fact]
    public void ArraySetFillsEveryElement()
    {
        var values = new int[3];
        NetByteArray.ArraySet(values, 7);
        Assert.Equal([7, 7, 7], values);
    }

    [Fact]
    public void ReplyVocabularyHasItsFixedValues()
    {
        // Both numbers and names are pinned, so reordering, renaming or inserting a member fails
        // here.
        Assert.Equal([0, 1, 2], Enum.GetValues<EReplyType>().Select(v => (int)v));
        Assert.Equal(["RT_Connected", "RT_Disconnect", "RT_DataReply"], Enum.GetNames<EReplyType>());
        Assert.Equal([0, 1, 2, 3], Enum.GetValues<ENetState>().Select(v => (int)v));
        Assert.Equal(["ES_UnInit", "ES_Connecting", "ES_Connected", "ES_Disconnect"], Enum.GetNames<ENetState>());
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(EReplyType)));
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(ENetState)));
    }

    [Fact]
    public void ReplyIsAValueCarryingTypePayloadAndMessage()
    {
        Assert.True(typeof(Reply).IsValueType);
        Assert.Equal(["Type", "Data", "eMessage"], typeof(Reply).GetFields().Select(f => f.Name));

        var empty = default(Reply);
        // The type with number 0 is what an unset Reply reports, so a default value reads as
        // connected.
        Assert.Equal(EReplyType.RT_Connected, empty.Type);
        Assert.Null(empty.Data);
        Assert.Null(empty.eMessage);

        var payload = new NetByteArray([1]);
        var reply = new Reply { Type = EReplyType.RT_DataReply, Data = payload, eMessage = "ok" };
        // Assignment copies the fields: changing the type of the copy leaves the first reply
        // alone, but both still point to the same payload buffer.
        var copy = reply;
        copy.Type = EReplyType.RT_Disconnect;
        Assert.Equal(EReplyType.RT_DataReply, reply.Type);
        Assert.Same(payload, copy.Data);
    }
}
