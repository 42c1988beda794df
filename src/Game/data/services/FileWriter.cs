/*
 * Saves go through a first-in, first-out queue that one loop drains, so two saves never overlap
 * within an instance. SaveAsync adds an item under the lock and starts the loop only when none is
 * running; the loop writes the head item, awaits its completion action and only then removes it.
 * Loads bypass the queue and are not ordered against saves. Both paths turn exceptions into a
 * completion argument and share the same helper to call back.
 */
using System.Text;
using Engine;

namespace Quibel;

/// <summary>
/// Writes files asynchronously, one at a time in the order asked; reads a whole file asynchronously.
/// Completions run on the thread that asked (the loop thread, through its synchronization context).
/// Nothing throws towards the caller: errors reach the completion action.
/// </summary>
public sealed class FileWriter
{
    public sealed class Item
    {
        public string path;
        public byte[] bytes;
        public Action<Exception> onComplete;
    }

    readonly Queue<Item> queue = new();
    readonly object _gate = new();

    /// <summary>
    /// Counts the item being written too, until its completion action has returned.
    /// </summary>
    public int pendingCount
    {
        get { lock (_gate) return queue.Count; }
    }

    public void SaveAsync(string path, string text, Action<Exception> onComplete)
        => SaveAsync(path, text == null ? null : Encoding.UTF8.GetBytes(text), onComplete);

    public void SaveAsync(string path, byte[] bytes, Action<Exception> onComplete)
    {
        bool start;
        lock (_gate)
        {
            queue.Enqueue(new Item { path = path, bytes = bytes, onComplete = onComplete });
            // The item in progress stays queued, so a count of 1 means no loop is running; at 2 or
            // more the running loop will reach the new item.
            start = queue.Count == 1;
        }
        if (start) _ = ProcessAsync(SynchronizationContext.Current);
    }

    async Task ProcessAsync(SynchronizationContext context)
    {
        while (true)
        {
            Item item;
            lock (_gate) item = queue.Peek();
            Exception error = null;
            try
            {
                // Checked before the open, because FileMode.Create would empty an existing file.
                if (item.bytes == null) throw new ArgumentNullException(nameof(item.bytes));
                await using var stream = new FileStream(item.path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, useAsync: true);
                await stream.WriteAsync(item.bytes);
            }
            catch (Exception e)
            {
                error = e;
            }
            // Still queued here, so a completion that calls SaveAsync raises the count to 2 and
            // starts no second loop.
            await Complete(context, () => item.onComplete?.Invoke(error));
            // Removal and the empty test share one lock; a save slipping in between would see a
            // count of 1 and start a second loop.
            lock (_gate)
            {
                queue.Dequeue();
                if (queue.Count == 0) return;
            }
        }
    }

    public static void LoadBinaryAsync(string path, Action<byte[], Exception> onComplete)
        => _ = LoadAsync(path, onComplete, SynchronizationContext.Current);

    static async Task LoadAsync(string path, Action<byte[], Exception> onComplete, SynchronizationContext context)
    {
        byte[] buffer = null;
        Exception error = null;
        try
        {
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
            long length = stream.Length;
            if (length > int.MaxValue) throw new IOException($"{path} is too large to read whole ({length} bytes).");
            buffer = new byte[length];
            await stream.ReadExactlyAsync(buffer);
        }
        catch (Exception e)
        {
            error = e;
        }
        // The buffer is never null, but after a failed read it can be full length and incomplete,
        // so check the error first.
        await Complete(context, () => onComplete?.Invoke(buffer ?? Array.Empty<byte>(), error));
    }

    // The completion runs on the asking thread's context when there is one; its own errors are logged.
    static Task Complete(SynchronizationContext context, Action action)
    {
        void Run()
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
        // Already on the right context, the action runs inline, possibly before SaveAsync returns,
        // as with null bytes.
        if (context == null || context == SynchronizationContext.Current)
        {
            Run();
            return Task.CompletedTask;
        }
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        context.Post(_ =>
        {
            Run();
            done.SetResult();
        }, null);
        return done.Task;
    }
}

/// <summary>Paths under the application's persistent data folder.</summary>
public static class SaveDataPathUtil
{
    public static string GetFolderPath() => App.persistentDataPath;

    public static string MakeFullPath(string relativePath) => Path.Combine(GetFolderPath(), relativePath);
}
