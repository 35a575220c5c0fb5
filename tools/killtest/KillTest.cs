using System.Diagnostics;
using System.Text.Json;
using Tideholm.Engine;

// Kills a process that writes the saved record in a loop, at random moments, and checks after each kill that the
// file on disk parses and holds the last record the writer finished or the one it was writing.
//   dotnet run -c Release --project tools/killtest [-- kills]        (default 200)
// The writer side ("write <folder>") picks up from the record it finds, so every start also reads a file left by
// a killed run, with whatever temp file it left behind.

const string KEY = "tideholm_v1";

if (args.Length == 2 && args[0] == "write") return Write(args[1]);
int kills = args.Length > 0 && int.TryParse(args[0], out int k) && k > 0 ? k : 200;
return Kill(kills);

// A record whose length and contents follow from its number, so a torn or mixed write cannot pass for one.
static string Record(long n) => JsonSerializer.Serialize(new Dictionary<string, object>
{
    ["wood"] = n,
    ["pad"] = new string((char)('a' + n % 26), (int)(n * 7919 % 6000)),
});

static long Number(string record)
{
    using var doc = JsonDocument.Parse(record);
    long n = doc.RootElement.GetProperty("wood").GetInt64();
    if (Record(n) != record) throw new InvalidDataException("record " + n + " is not whole");
    return n;
}

static int Write(string dir)
{
    Log.Console = false;
    var s = new Store(dir, KEY + "-unreadable");
    string now = s.GetString(KEY);
    long n = now == null ? 0 : Number(now);
    var o = Console.Out;
    while (true)
    {
        n++;
        s.SetString(KEY, Record(n));
        if (!s.Flush()) { o.WriteLine("fail"); o.Flush(); return 1; }
        o.WriteLine(n);
        o.Flush();
    }
}

static int Kill(int kills)
{
    string dir = Path.Combine(Path.GetTempPath(), "th-kill-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(dir);
    var rnd = new Random();
    var sw = Stopwatch.StartNew();
    int bad = 0, torn = 0, tmpLeft = 0;
    long writes = 0;
    try
    {
        for (int i = 0; i < kills; i++)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath) { RedirectStandardOutput = true };
            psi.ArgumentList.Add("write");
            psi.ArgumentList.Add(dir);
            using var p = Process.Start(psi);
            long last = -1;
            var first = new ManualResetEventSlim();
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null && long.TryParse(e.Data, out long v)) { Interlocked.Exchange(ref last, v); first.Set(); }
            };
            p.BeginOutputReadLine();
            // Once it is writing, any moment within the next few dozen writes.
            if (!first.Wait(30000)) { Console.WriteLine("writer never wrote"); return 1; }
            Thread.Sleep(rnd.Next(0, 25));
            Thread.SpinWait(rnd.Next(0, 200000));
            p.Kill();
            p.WaitForExit();
            long done = Interlocked.Read(ref last);
            string file = Path.Combine(dir, Store.FILE);
            if (File.Exists(file + ".tmp")) tmpLeft++;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
                long n = Number(doc.RootElement.GetProperty(KEY).GetString());
                // The writer prints a number only after its write is on the disk: the file holds that one, or the
                // next if the kill came between the rename and the print.
                if (n != done && n != done + 1) { bad++; Console.WriteLine("kill " + (i + 1) + ": record " + n + ", last finished " + done); }
                writes = n;
            }
            catch (Exception e)
            {
                torn++;
                Console.WriteLine("kill " + (i + 1) + ": " + e.GetType().Name + ": " + e.Message);
            }
            if (Directory.GetFiles(dir, KEY + "-unreadable-*").Length > 0) { torn++; Console.WriteLine("kill " + (i + 1) + ": a record was kept aside as unreadable"); }
        }
    }
    finally { Directory.Delete(dir, true); }
    Console.WriteLine("killtest: " + kills + " kills, " + writes + " records written, " + torn + " unreadable, " + bad
        + " neither the old nor the new record, " + tmpLeft + " temp files left by a kill, " + sw.Elapsed.TotalSeconds.ToString("0.0") + " s");
    return torn + bad == 0 ? 0 : 1;
}
