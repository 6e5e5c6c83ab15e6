using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RMaterial = Raylib_cs.Material;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// Draws meshes inside the frame's texture mode: one transform with raylib's default shader, many transforms in one
/// instanced call through a shader of ours that reads each instance's transform as a vertex attribute. Where that
/// shader does not build (or <see cref="Instancing"/> is off) the copies are drawn one call each. Made on first use,
/// on the drawing thread.
/// </summary>
public sealed class MeshPainter : IDisposable
{
    const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    const string InstancedFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse;
        }
        """;

    RMaterial plain;
    RMaterial instanced;
    Texture2D white;
    bool made;
    bool triedInstancing;
    bool instancingBuilt;

    /// <summary>Draw instanced meshes in one call each (true) or one call per copy.</summary>
    public bool Instancing { get; set; } = true;

    /// <summary>Whether the instancing shader was built (known after the first instanced draw).</summary>
    public bool InstancingAvailable => instancingBuilt;

    /// <summary>For the log: "on", "off", "unavailable" (the shader did not build) or "not needed" (no instanced draw yet).</summary>
    public string InstancingState => !Instancing ? "off" : instancingBuilt ? "on" : triedInstancing ? "unavailable" : "not needed";

    void Make()
    {
        if (made) return;
        made = true;
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        plain = RL.LoadMaterialDefault();
    }

    /// <summary>Builds the instancing shader at the first instanced draw (compiling it costs a start that has none).</summary>
    unsafe void MakeInstanced()
    {
        if (triedInstancing) return;
        triedInstancing = true;
        long t0 = Stopwatch.GetTimestamp();
        var shader = RL.LoadShaderFromMemory(InstancedVertex, InstancedFragment);
        int loc = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault() ? RL.GetShaderLocationAttrib(shader, "instanceTransform") : -1;
        if (loc < 0)
        {
            if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) RL.UnloadShader(shader);
            Log.Warn("the instancing shader did not build; instanced meshes are drawn one copy at a time");
            return;
        }
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = loc;
        instanced = RL.LoadMaterialDefault();
        instanced.Shader = shader;
        instancingBuilt = true;
        Log.Info($"instancing shader built in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F1} ms");
    }

    /// <summary>Draws a mesh command (one transform).</summary>
    public unsafe void Draw(in DrawCommand c, List<Matrix4x4> matrices)
    {
        if (c.Mesh is not { OnGpu: true } g) return;
        Make();
        Begin();
        plain.Maps[0].Texture = c.Texture.Id != 0 ? c.Texture : white;
        plain.Maps[0].Color = c.Tint;
        RL.DrawMesh(g.Native, plain, matrices[c.First]);
        End();
    }

    /// <summary>Draws an instanced command: the mesh once per transform.</summary>
    public unsafe void DrawInstanced(in DrawCommand c, List<Matrix4x4> matrices)
    {
        if (c.Mesh is not { OnGpu: true } g || c.Count <= 0) return;
        Make();
        if (Instancing) MakeInstanced();
        Begin();
        var tex = c.Texture.Id != 0 ? c.Texture : white;
        var span = CollectionsMarshal.AsSpan(matrices).Slice(c.First, c.Count);
        if (instancingBuilt && Instancing)
        {
            instanced.Maps[0].Texture = tex;
            instanced.Maps[0].Color = c.Tint;
            fixed (Matrix4x4* m = span) RL.DrawMeshInstanced(g.Native, instanced, m, span.Length);
        }
        else
        {
            plain.Maps[0].Texture = tex;
            plain.Maps[0].Color = c.Tint;
            for (int i = 0; i < span.Length; i++) RL.DrawMesh(g.Native, plain, span[i]);
        }
        End();
    }

    // Sprites queued before the mesh must land first; meshes have no facing in a flat game.
    static void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    static void End() => Rlgl.EnableBackfaceCulling();

    public unsafe void Dispose()
    {
        if (!made) return;
        made = false;
        // Unloading a material unloads its textures: give the default back first (ours belong to the art cache).
        plain.Maps[0].Texture = white;
        RL.UnloadMaterial(plain);
        if (instancingBuilt)
        {
            instanced.Maps[0].Texture = white;
            RL.UnloadMaterial(instanced);
            instancingBuilt = false;
        }
    }
}
