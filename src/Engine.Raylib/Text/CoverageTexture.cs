using System.Runtime.InteropServices;
using Raylib_cs;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// One-channel textures drawn as premultiplied white ink: all four channels read the one byte. raylib reads a grey
/// texture's alpha as one, so the alpha is pointed at the red channel with the GL function raylib itself loaded
/// (its loader exports the pointers). Glyph atlases kept this way take half the memory of grey and alpha, which
/// under a software GL driver is the process's own memory.
/// </summary>
public static unsafe class CoverageTexture
{
    const int GL_TEXTURE_2D = 0x0DE1, GL_TEXTURE_SWIZZLE_A = 0x8E45, GL_RED = 0x1903;

    static readonly nint texParameteri = Find("glad_glTexParameteri");

    static nint Find(string name)
    {
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            return NativeLibrary.TryGetExport(lib, name, out var at) ? at : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException) { return 0; }
    }

    /// <summary>Whether atlases are made with one channel: wanted, and possible here (known before a window opens).</summary>
    public static bool Available => Wanted && texParameteri != 0;

    /// <summary>Set from the window settings before any face is made.</summary>
    public static bool Wanted { get; set; } = true;

    /// <summary>Points the texture's alpha at its red channel (on the drawing thread, once GL is loaded).</summary>
    public static void AlphaFromRed(uint texture)
    {
        if (texParameteri == 0 || texture == 0) return;
        var set = (delegate* unmanaged[Cdecl]<int, int, int, void>)*(nint*)texParameteri;
        if (set == null) return;
        Rlgl.EnableTexture(texture);
        set(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_A, GL_RED);
        Rlgl.DisableTexture();
    }
}
