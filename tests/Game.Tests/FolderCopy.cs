namespace Breadwinner.Game.Tests;

/// <summary>Copies a folder tree (the shipped assets, for a test that breaks one of their files).</summary>
internal static class FolderCopy
{
    public static void Into(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Into(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
