using System.Globalization;
using Slingtruck.Engine;

namespace Slingtruck.SettingsCrashWriter;

/// <summary>
/// Opens the stored settings of a folder and writes generation after generation of values: every key of a
/// generation holds values derived from the generation number, and each generation ends with a save. After each
/// save it prints "saved N". It runs until it is killed (or has written the given number of generations).
/// Usage: SettingsCrashWriter FOLDER KEYS [GENERATIONS]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int keys) || keys <= 0)
        {
            Console.Error.WriteLine("usage: SettingsCrashWriter FOLDER KEYS [GENERATIONS]");
            return 2;
        }
        int limit = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : int.MaxValue;
        Debug.WriteToConsole = false;
        var store = new SettingsStore(args[0]);
        int gen = store.GetInt("generation");
        Console.Out.WriteLine("loaded " + gen.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        for (int n = 0; n < limit; n++)
        {
            gen++;
            Write(store, gen, keys);
            if (!store.Save()) { Console.Error.WriteLine("save failed"); return 1; }
            Console.Out.WriteLine("saved " + gen.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
        return 0;
    }

    /// <summary>The values of one generation; the test checks them with the same rule.</summary>
    public static void Write(SettingsStore store, int gen, int keys)
    {
        store.SetInt("generation", gen);
        for (int k = 0; k < keys; k++)
        {
            string id = k.ToString(CultureInfo.InvariantCulture);
            store.SetInt("i" + id, gen * 7 + k);
            store.SetFloat("f" + id, gen + k / 64f);
            store.SetString("s" + id, $"generation {gen} key {k} " + new string((char)('a' + (gen + k) % 26), 40));
        }
    }
}
