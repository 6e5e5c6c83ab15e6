using System.Globalization;
using Breadwinner.Engine;

namespace Breadwinner.PrefsStress;

/// <summary>
/// Writes preferences in a tight loop until killed. Commit n sets every counter key to n, a text and a pad
/// whose content follows from n, and holds the key "odd" only when n is odd; each commit touches all of them
/// in one batch. After each commit that returned true it prints n, so the killer knows what was acknowledged.
/// Usage: PrefsStress FOLDER
/// </summary>
public static class Program
{
    public const int Counters = 16;

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: PrefsStress FOLDER");
            return 2;
        }
        var store = SqlitePrefStore.Open(args[0]);
        PlayerPrefs.Open(store);
        int n = PlayerPrefs.GetInt("k0");
        var output = Console.Out;
        output.WriteLine("start " + n.ToString(CultureInfo.InvariantCulture));
        var keys = new string[Counters];
        for (int i = 0; i < Counters; i++) keys[i] = "k" + i.ToString(CultureInfo.InvariantCulture);

        // Never outlive the test that started it.
        var until = DateTime.UtcNow.AddSeconds(20);
        bool backedUp = false;
        while (DateTime.UtcNow < until)
        {
            n++;
            foreach (var k in keys) PlayerPrefs.SetInt(k, n);
            PlayerPrefs.SetString("text", Text(n));
            PlayerPrefs.SetString("pad", Pad(n));
            if (n % 2 == 1) PlayerPrefs.SetInt("odd", n);
            else PlayerPrefs.DeleteKey("odd");
            if (!PlayerPrefs.Save())
            {
                Console.Error.WriteLine("commit refused at " + n.ToString(CultureInfo.InvariantCulture));
                return 1;
            }
            output.WriteLine(n.ToString(CultureInfo.InvariantCulture));
            if (!backedUp)
            {
                backedUp = true;
                if (!store.TakeBackup()) return 1;
                output.WriteLine("backup");
            }
        }
        return 0;
    }

    public static string Text(int n) => "Grüße ✓ " + n.ToString(CultureInfo.InvariantCulture);

    // Lengths up to 6000 characters, so some rows spill into overflow pages.
    public static string Pad(int n) => new((char)('a' + n % 26), n * 37 % 6000);
}
