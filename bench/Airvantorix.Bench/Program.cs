/*
 * Picks a bench by the first command-line word and passes the words after it on, so option parsing
 * is left to the bench chosen and the value returned from Main becomes the process exit code.
 */
namespace Airvantorix.Bench;

/// <summary>Benchmarks, run by hand: soak (headless battle map), physics, render and jets (need a display), core (engine core), startup (launch and menu-to-mission times; needs Xvfb), radar-shots and effect-shots (need a display).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Without arguments soak runs, and Skip(1) on an empty array simply gives an empty rest.
        string mode = args.Length > 0 ? args[0] : "soak";
        var rest = args.Skip(1).ToArray();
        switch (mode)
        {
            case "soak": return SoakBench.Run(rest);
            case "physics": PhysicsBench.Run(rest); return 0;
            // The word battle may stand anywhere after render. It has to be looked for here
            // because RenderBench rejects words it does not know with code 2.
            case "render": return rest.Contains("battle") ? BattleRenderBench.Run(rest) : RenderBench.Run(rest);
            case "core": return CoreBench.Run(rest);
            case "radar-shots": return RadarShots.Run(rest);
            case "jets": return JetShotsBench.Run(rest);
            case "land-shots": return LandShots.Run(rest);
            case "dogfight": return DogfightBench.Run(rest);
            case "insignia": return ScoreShots.Insignia(rest);
            case "win-shots": return ScoreShots.WinShots(rest);
            case "weapons": return WeaponsBench.Run(rest);
            case "effect-shots": return EffectShots.Run(rest);
            case "air-shots": return AirShots.Run(rest);
            case "ground": return GroundBench.Run(rest);
            case "crowd": return CrowdBench.Run(rest);
            case "mission": return MissionBench.Run(rest);
            case "startup": return StartupBench.Run(rest);
            default:
                Console.Error.WriteLine("usage: Airvantorix.Bench soak|physics|render|core|jets|weapons|dogfight [options]");
                // Code 2 marks a command line that could not be used; the same code comes from
                // RenderBench for a bad option.
                return 2;
        }
    }
}
