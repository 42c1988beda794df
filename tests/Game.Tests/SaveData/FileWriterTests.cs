/*
 * Checks that saving and loading finish outside the calling code but report back through the frame
 * loop. A test starts a HeadlessHost, queues work on FileWriter, and lets StepUntil run frames
 * until the callbacks have filled its lists or variables; only then does it compare them with the
 * expected results and files. The host has to exist first, because the paths lie in its data
 * folder and the callbacks need its frames. The last test checks the path building alone.
 */
using System.Text;
using Engine.Backends.Headless;
using Quibel;

namespace Game.Tests.SaveData;

public class FileWriterTests
{
    // Real file I/O finishes on its own clock: step frames until it has, with a generous cap.
    static void StepUntil(HeadlessHost host, Func<bool> done)
    {
        // The cap counts frames, and with a sleep of about 1 ms or more in each it allows at least
        // some 20 seconds. The condition is asked once more after the loop, so work that finishes
        // on the last step still passes.
        for (int i = 0; i < 20000 && !done(); i++)
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.True(done(), "the file work did not finish");
    }

    [Fact]
    public void Writes_complete_in_order_on_the_loop_thread_and_the_last_one_stays()
    {
        using var host = new HeadlessHost();
        var path = SaveDataPathUtil.MakeFullPath("writer.txt");
        var writer = new FileWriter();
        var order = new List<string>();
        int loopThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        // Requests are made inside a frame, where the loop's context is current.
        Engine.MainThread.Post(() =>
        {
            foreach (var text in new[] { "one", "two", "three" })
                writer.SaveAsync(path, text, e => { Assert.Null(e); order.Add(text); threads.Add(Environment.CurrentManagedThreadId); });
        });
        StepUntil(host, () => order.Count == 3);
        Assert.Equal(new[] { "one", "two", "three" }, order);
        Assert.All(threads, t => Assert.Equal(loopThread, t));
        Assert.Equal("three", File.ReadAllText(path));
        Assert.Equal(0, writer.pendingCount);
    }

    [Fact]
    public void An_error_goes_to_its_own_item_and_the_queue_goes_on()
    {
        using var host = new HeadlessHost();
        var writer = new FileWriter();
        var results = new List<Exception>();
        var good = SaveDataPathUtil.MakeFullPath("after.bin");
        // The missing folder makes the write fail with DirectoryNotFoundException, a subclass of
        // IOException, which is why the check below accepts derived types.
        writer.SaveAsync(SaveDataPathUtil.MakeFullPath("no/such/folder/file.bin"), new byte[] { 1 }, e => results.Add(e));
        writer.SaveAsync(good, new byte[] { 7, 8 }, e => results.Add(e));
        StepUntil(host, () => results.Count == 2);
        Assert.IsAssignableFrom<IOException>(results[0]);
        Assert.Null(results[1]);
        Assert.Equal(new byte[] { 7, 8 }, File.ReadAllBytes(good));
    }

    [Fact]
    public void Reading_returns_the_bytes_or_an_empty_buffer_with_the_error()
    {
        using var host = new HeadlessHost();
        var path = SaveDataPathUtil.MakeFullPath("read.bin");
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes("payload"));
        (byte[] bytes, Exception error)? found = null, missing = null;
        // Both results are nullable tuples, so null means the callback has not run yet; a callback
        // that brings an error still sets a value and ends the wait.
        FileWriter.LoadBinaryAsync(path, (b, e) => found = (b, e));
        FileWriter.LoadBinaryAsync(SaveDataPathUtil.MakeFullPath("absent.bin"), (b, e) => missing = (b, e));
        StepUntil(host, () => found != null && missing != null);
        Assert.Equal("payload", Encoding.UTF8.GetString(found.Value.bytes));
        Assert.Null(found.Value.error);
        Assert.Empty(missing.Value.bytes);
        Assert.IsType<FileNotFoundException>(missing.Value.error);
    }

    [Fact]
    public void Paths_sit_under_the_data_folder()
    {
        using var host = new HeadlessHost();
        Assert.Equal(Path.Combine(host.dataPath, "a", "b.txt"), SaveDataPathUtil.MakeFullPath(Path.Combine("a", "b.txt")));
        Assert.Equal(host.dataPath, SaveDataPathUtil.GetFolderPath());
    }
}
