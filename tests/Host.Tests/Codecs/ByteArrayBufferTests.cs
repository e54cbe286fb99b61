/*
 * Checks how a ByteArray manages its memory and cursor, and how the BufferManager pool behind it
 * hands out arrays. A stream begins with an initial buffer, changes to a larger one when content
 * no longer fits, and can go back once the content is small again. Length, Position and the
 * sub-stream calls are checked through the raw bytes. The pool tests cover rounding, reuse,
 * refused sizes and use from several threads.
 */
using System.Collections.Concurrent;
using Kel;

namespace Host.Tests.Codecs;

public class ByteArrayBufferTests
{
    [Fact]
    public void GrowsByFourAndGivesTheLargeBufferBack()
    {
        using var stream = new ByteArray(256);
        stream.WriteBytes(new byte[300]);
        // 300 bytes exceed 256, so the size goes to 1024. The next write makes 5300 bytes in all,
        // which 4096 cannot hold, so it goes on to 16384.
        Assert.Equal(1024, stream.BufferSize);
        // Remain is measured against the initial 256, not the grown buffer, so it turns negative:
        // 256 - 300 = -44.
        Assert.Equal(256 - 300, stream.Remain);
        Assert.Equal(stream.Remain, stream.RemainedSize);
        stream.WriteBytes(new byte[5000]);
        Assert.Equal(16384, stream.BufferSize);

        // Clearing comes first because the small buffer can return only when the content fits it.
        stream.ClearStream();
        stream.TryReturnDynamicBuffer();
        Assert.Equal(256, stream.BufferSize);
        Assert.True(stream.Empty);
    }

    [Fact]
    public void GrowthKeepsTheContent()
    {
        using var stream = new ByteArray(4);
        for (int i = 0; i < 1000; i++) stream.WriteInt(i);
        stream.Position = 0;
        for (int i = 0; i < 1000; i++) Assert.Equal(i, stream.ReadInt());
    }

    [Fact]
    public void AStreamOfSizeZeroGrowsFromThePoolUnit()
    {
        using var stream = new ByteArray(0);
        // Four times zero is still zero, so growth from an empty buffer needs another starting
        // size.
        stream.WriteByte(1);
        Assert.True(stream.BufferSize >= 1);
        Assert.Equal(1, stream.Length);
    }

    [Fact]
    public void ShorteningTheLengthPullsThePositionBack()
    {
        using var stream = new ByteArray();
        stream.WriteInt64(1);
        // The position stood at 8 after the write and is cut to 3. Lengthening later leaves it
        // alone: at 1 with length 5, four bytes are available.
        stream.Length = 3;
        Assert.Equal(3, stream.Position);
        stream.Position = 1;
        stream.Length = 5;
        Assert.Equal(1, stream.Position);
        Assert.Equal(4, stream.BytesAvailable);
    }

    [Fact]
    public void ALengthPastTheCapacityGrowsTheBuffer()
    {
        using var stream = new ByteArray(16);
        stream.Length = 5000;
        Assert.True(stream.ByteBuffer.Length >= 5000);
        Assert.Equal(5000, stream.ReadBytes(5000).Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.Length = -1);
    }

    [Theory]
    [InlineData(0, "010203040506")]
    [InlineData(2, "03040506")]
    [InlineData(6, "")]
    public void AdjustStreamDropsTheBytesBeforeThePosition(int position, string rest)
    {
        using var stream = new ByteArray();
        stream.WriteBytes(Convert.FromHexString("010203040506"));
        stream.Position = position;
        // From position 2, the bytes 01 02 are dropped and the other four move to the front,
        // leaving length 4. Position 6 is the end, so nothing remains.
        stream.AdjustStream();
        Assert.Equal(0, stream.Position);
        Assert.Equal(rest, Convert.ToHexString(stream.ByteBuffer, 0, stream.Length));
    }

    [Fact]
    public void WritingPastTheLengthExtendsIt()
    {
        using var stream = new ByteArray();
        stream.WriteInt(1);
        // The position may stand past the length of 4; writing one byte at 10 makes the length 11.
        // The later write at 2 lies inside, so the length stays.
        stream.Position = 10;
        stream.WriteByte(9);
        Assert.Equal(11, stream.Length);
        stream.Position = 2;
        stream.WriteShort(0x0707);
        Assert.Equal(11, stream.Length);
        Assert.Equal("00000707", Convert.ToHexString(stream.ByteBuffer, 0, 4));
    }

    [Fact]
    public void SubStreamsCopyTheirBytes()
    {
        using var stream = new ByteArray();
        stream.WriteBytes(Convert.FromHexString("0102030405"));
        stream.Position = 1;
        using ByteArray next = stream.ReadByteArray(3);
        // Reading by count alone starts at the position and advances it; the form with an offset,
        // used next, leaves it where it was.
        Assert.Equal(4, stream.Position);
        Assert.Equal(0, next.Position);
        Assert.Equal("020304", Convert.ToHexString(next.ReadBytes(3)));

        using ByteArray at = stream.ReadByteArray(3, 2);
        Assert.Equal("0405", Convert.ToHexString(at.ReadBytes(2)));
        Assert.Equal(4, stream.Position);

        using var target = new ByteArray();
        target.WriteByte(0xAA);
        // Offset 0 and count 2 append 01 02 to the target. The form without an offset then takes
        // 04 05 from position 3 and moves the source to 5.
        stream.ReadByteArray(target, 0, 2);
        stream.Position = 3;
        stream.ReadByteArray(target, 2);
        Assert.Equal("AA01020405", Convert.ToHexString(target.ByteBuffer, 0, target.Length));
        Assert.Equal(5, stream.Position);

        // A stream appended to itself reads its bytes from before the growth.
        target.WriteBytes(target);
        Assert.Equal("AA01020405AA01020405", Convert.ToHexString(target.ByteBuffer, 0, target.Length));
        target.WriteBytes(stream, 4, 1);
        // Offset 4 plus 2 bytes runs past the source's length of 5. Nothing may be written: the
        // target keeps the 10 + 1 bytes it had.
        Assert.Throws<ArgumentOutOfRangeException>(() => target.WriteBytes(stream, 4, 2));
        Assert.Equal(11, target.Length);
    }

    [Fact]
    public void PoolRoundsUpAndReusesArrays()
    {
        var pool = new BufferManager();
        byte[] first = pool.GetBuffer(1000);
        Assert.Equal(1024, first.Length);
        Assert.Equal(2048, pool.GetBuffer(1025).Length);
        pool.PutBuffer(first);
        // A request for 1 rounds up to 1024 as well, so it gets the returned array; a second
        // request must not get it again.
        Assert.Same(first, pool.GetBuffer(1));
        Assert.NotSame(first, pool.GetBuffer(1));
    }

    [Fact]
    public void PoolDropsArraysOfAForeignSize()
    {
        var pool = new BufferManager();
        var foreign = new byte[1500];
        pool.PutBuffer(foreign);
        // 1500 is no multiple of the first unit but is one of 500. An array wrongly kept would now
        // match the request.
        pool.SetGrowthBufferSize(500);
        Assert.NotSame(foreign, pool.GetBuffer(1500));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1024)]
    public void PoolRefusesAUnitOfZeroOrLess(int unit)
    {
        var pool = new BufferManager();
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.SetGrowthBufferSize(unit));
        // A refused unit leaves the old one working, so 1 still rounds up to 1024.
        Assert.Equal(1024, pool.GetBuffer(1).Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => ByteArray.SetGrowthBufferSize(unit));
    }

    [Fact]
    public void PoolHandsEachArrayToOneUserAtATime()
    {
        var pool = new BufferManager();
        var inUse = new ConcurrentDictionary<byte[], bool>(ReferenceEqualityComparer.Instance);
        int clashes = 0;
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, _ =>
        {
            for (int i = 0; i < 20000; i++)
            {
                // The requests are 100, 1124 and 2148, so the threads compete for arrays of
                // several sizes.
                byte[] buffer = pool.GetBuffer(100 + i % 3 * 1024);
                if (!inUse.TryAdd(buffer, true)) Interlocked.Increment(ref clashes);
                // The mark must go before the array is returned; otherwise another thread could
                // receive it while still marked and count a false clash.
                inUse.TryRemove(buffer, out bool _);
                pool.PutBuffer(buffer);
            }
        });
        Assert.Equal(0, clashes);
    }

    [Fact]
    public void DisposeGivesTheInitialBufferBack()
    {
        // A size that no other test asks the shared pool for.
        const int size = 5 * 1024 + 3;
        var stream = new ByteArray(size);
        byte[] initial = stream.ByteBuffer;
        stream.WriteBytes(new byte[size + 1]); // grows; Dispose swaps back first since the content fits again
        stream.Length = 10;
        stream.Dispose();
        // Getting the same array for the same size proves that Dispose returned the initial buffer
        // to the shared pool.
        Assert.Same(initial, ByteArray.BufferMgr.GetBuffer(size));
    }
}
