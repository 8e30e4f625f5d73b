namespace Fletch.Engine.Tests.Diagnostics;

public sealed class ThreadAllocationsTests
{
    private static double s_sink;

    [Fact]
    public void CodeThatAllocatesNothing_CountsNothing_WhileAnotherThreadsAllocationsCollect()
    {
        // Another test allocating: enough kept alive that its collections reach the older generation, which are the
        // ones that counted this thread's unused allocation context (about every other window did, before).
        bool stop = false;
        var other = new Thread(() =>
        {
            var keep = new List<byte[]>();
            var random = new Random(1);
            while (!Volatile.Read(ref stop))
            {
                for (int i = 0; i < 100; i++) keep.Add(new byte[random.Next(10, 5000)]);
                if (keep.Count > 20_000) keep.Clear();
            }
        })
        { IsBackground = true };
        other.Start();
        try
        {
            // Each window begins with this thread's allocation context partly used, as a test's set-up leaves it,
            // and lasts long enough for the other thread's collections to fall inside it.
            int collected = 0, windows = 0;
            while (collected < 40 && windows < 2000)
            {
                GC.KeepAlive(new byte[24]);
                int before = GC.CollectionCount(0);
                long allocated = ThreadAllocations.During(() =>
                {
                    double x = 1;
                    for (int k = 0; k < 200_000; k++) x = Math.Sqrt(x + k);
                    s_sink = x;
                });
                Assert.True(allocated == 0, $"window {windows} counted {allocated} bytes");
                windows++;
                // The measurement's own collection is one; more are the other thread's.
                if (GC.CollectionCount(0) > before + 1) collected++;
            }
            Assert.True(collected >= 40, $"only {collected} of {windows} windows saw another thread's collection");
        }
        finally
        {
            Volatile.Write(ref stop, true);
            other.Join();
        }
    }
}
