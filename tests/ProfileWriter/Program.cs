using System.Globalization;
using MotoCircuit.Engine;

// Usage: ProfileWriter <data dir> <keys per frame> [frame ms]
//   Each frame writes keys f<frame>k<j> = frame * 1000 + j, f<frame>t (float) and f<frame>s (string),
//   bumps "count" and sets "lastFrame", ends the frame (the hand-over to the store's writer), then
//   prints the frame number. It carries on from the "lastFrame" already in the store.
// Usage: ProfileWriter <data dir> game [frame ms]
//   A player's session in fast motion: races that pay, purchases that cost, time played; holds the
//   data directory's lock as the game does (exit 5 when another process holds it).
// Frames are paced at [frame ms] (0: as fast as possible), as a game's are by its display.
if (args.Length is < 2 or > 3 || (args[1] != "game" && !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
    || (args.Length == 3 && !int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out _)))
{
    Console.Error.WriteLine("usage: ProfileWriter <data dir> <keys per frame>|game [frame ms]");
    return 64;
}
int frameMs = args.Length == 3 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 0;

if (args[1] == "game")
{
    if (ProfileLock.TryAcquire(args[0], out var held, out string why) == ProfileLock.Result.InUse)
    {
        Console.Error.WriteLine($"profile in use: {why}");
        return 5;
    }
    using (held)
    using (var gameHost = new HeadlessHost())
    {
        Prefs.Open(args[0]);
        if (Prefs.FilePath == null) return 1;
        Console.WriteLine("open");
        for (int frame = Prefs.GetInt("lastFrame", -1) + 1; ; frame++)
        {
            Prefs.SetFloat("played", Prefs.GetFloat("played") + 1f / 60f);
            if (frame % 20 == 19)
            {
                // A race's reward and its count, in the frame the race ends.
                Prefs.AddInt("TotalCash", 1055);
                Prefs.AddInt("earned", 1055);
                Prefs.AddInt("races", 1);
            }
            if (frame % 7 == 6 && Prefs.GetInt("TotalCash") >= 300 && Prefs.GetInt("level", 1) < 10)
            {
                // A purchase: the price goes, the level rises, together.
                Prefs.AddInt("TotalCash", -300);
                Prefs.AddInt("spent", 300);
                Prefs.SetInt("level", Prefs.GetInt("level", 1) + 1);
            }
            Prefs.SetInt("lastFrame", frame);
            gameHost.Step();
            Console.WriteLine(frame.ToString(CultureInfo.InvariantCulture));
            if (frameMs > 0) Thread.Sleep(frameMs);
        }
    }
}

int burst = int.Parse(args[1], CultureInfo.InvariantCulture);
using var host = new HeadlessHost();
Prefs.Open(args[0]);
if (Prefs.FilePath == null)
{
    Console.Error.WriteLine("profile store did not open");
    return 1;
}

for (int frame = Prefs.GetInt("lastFrame", -1) + 1; ; frame++)
{
    string prefix = "f" + frame.ToString(CultureInfo.InvariantCulture);
    for (int j = 0; j < burst; j++)
        Prefs.SetInt(prefix + "k" + j.ToString(CultureInfo.InvariantCulture), frame * 1000 + j);
    Prefs.SetFloat(prefix + "t", frame * 0.5f);
    Prefs.SetString(prefix + "s", "frame " + frame.ToString(CultureInfo.InvariantCulture));
    Prefs.SetInt("count", Prefs.GetInt("count") + 1);
    Prefs.SetInt("lastFrame", frame);
    host.Step();
    Console.WriteLine(frame.ToString(CultureInfo.InvariantCulture));
    if (frameMs > 0) Thread.Sleep(frameMs);
}
