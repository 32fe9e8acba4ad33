using System.Runtime.InteropServices;
using VideoLibrary.Desktop.Platform;

namespace VideoLibrary.Desktop.Tests.Platform;

/// <summary>
/// The C heap's thresholds are the whole process's: the players of other tests change them while a
/// video plays, so this collection runs on its own, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NativeHeapCollection
{
    public const string Name = "C heap thresholds";
}

[Collection(NativeHeapCollection.Name)]
public sealed class NativeHeapTests
{
    private const int Blocks = 24;
    private const int BlockBytes = 1 << 20;
    private const int Page = 4096;

    /// <summary>
    /// Memory a thread of its own frees (as the video decoder's do) stays with the process while the
    /// frames keep their memory, and goes back to the system while a video is open: with the frames'
    /// figure kept through a video, every video left tens of megabytes more behind.
    /// </summary>
    [Fact]
    public void Thresholds_FramesThenVideoThenFramesAgain_FreedArenaMemoryKeptOnlyForTheFrames()
    {
        if (!OperatingSystem.IsLinux()) return;
        var steps = new (string Step, Func<bool> Set, bool Kept)[]
        {
            ("frames", NativeHeap.KeepFrameMemory, true),
            ("a video open", NativeHeap.HandBackWhilePlaying, false),
            ("the frames again", NativeHeap.KeepFrameMemoryAgain, true),
        };

        foreach (var (step, set, kept) in steps)
        {
            Assert.True(set(), step);
            double resident = ResidentShareAfterFreeingOnItsOwnThread();
            if (kept) Assert.True(resident > 0.75, $"{step}: {resident:P0} of the freed blocks' pages resident, expected them kept");
            else Assert.True(resident < 0.25, $"{step}: {resident:P0} of the freed blocks' pages resident, expected them handed back");
        }
    }

    // Allocates, touches and frees blocks on a new thread (a heap arena of its own), then counts how many
    // of their pages are still resident.
    private static double ResidentShareAfterFreeingOnItsOwnThread()
    {
        var blocks = new nint[Blocks];
        var thread = new Thread(() =>
        {
            for (int i = 0; i < Blocks; i++)
            {
                blocks[i] = Marshal.AllocHGlobal(BlockBytes);
                for (int offset = 0; offset < BlockBytes; offset += Page) Marshal.WriteByte(blocks[i], offset, 1);
            }

            // Freed last first, so they merge into the arena's top, which the threshold governs.
            for (int i = Blocks - 1; i >= 0; i--) Marshal.FreeHGlobal(blocks[i]);
        });
        thread.Start();
        thread.Join();

        long resident = 0, pages = 0;
        var vector = new byte[BlockBytes / Page + 2];
        foreach (var block in blocks)
        {
            // The whole pages inside the block: its first and last may hold the heap's own bookkeeping.
            long start = (block + Page - 1) & ~(long)(Page - 1);
            long end = (block + BlockBytes) & ~(long)(Page - 1);
            int count = (int)((end - start) / Page);
            pages += count;
            // Pages no longer mapped at all count as handed back.
            if (MinCore((nint)start, (nuint)(end - start), vector) != 0) continue;
            for (int i = 0; i < count; i++) resident += vector[i] & 1;
        }

        return (double)resident / pages;
    }

    [DllImport("libc.so.6", EntryPoint = "mincore")]
    private static extern int MinCore(nint address, nuint length, byte[] vector);
}
