using Kiln;
using Kiln.WindowProbes;

// Renders each probe scene in a window (under a virtual display on CI) and saves its frame as
// <name>.png in the folder given, for the window tests to compare with their reviewed images.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Kiln.WindowProbes <output folder> [probe ...]");
    return 2;
}
string folder = args[0];
Directory.CreateDirectory(folder);
IEnumerable<Probe> chosen = args.Length > 1 ? Probes.All.Where(p => args.Skip(1).Contains(p.Name)) : Probes.All;
int failures = 0;
foreach (Probe probe in chosen)
{
    try
    {
        probe.Run(Path.Combine(folder, probe.Name + ".png"));
        Console.WriteLine($"probe {probe.Name}: saved");
    }
    catch (Exception e)
    {
        failures++;
        Console.Error.WriteLine($"probe {probe.Name} failed: {e}");
    }
}
return failures == 0 ? 0 : 1;
