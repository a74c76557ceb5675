using System.Globalization;
using MotoCircuit.Engine;

// Usage: ProfileWriter <data dir> <keys per frame>
// Each frame writes keys f<frame>k<j> = frame * 1000 + j, f<frame>t (float) and f<frame>s (string),
// bumps "count" and sets "lastFrame", ends the frame (the commit), then prints the frame number.
// It carries on from the "lastFrame" already in the store, so a test can kill and restart it.
if (args.Length != 2 || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int burst))
{
    Console.Error.WriteLine("usage: ProfileWriter <data dir> <keys per frame>");
    return 64;
}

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
}
