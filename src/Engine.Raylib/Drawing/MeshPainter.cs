using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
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

    const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matWorld;
        out vec2 fragTexCoord;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragPosition = (matWorld * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matWorld) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The lit shader for many copies at once: each copy's world matrix comes as a vertex attribute, with its colour
    // in the row an affine matrix leaves unused.
    const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec3 fragTint;
        void main()
        {
            mat4 world = instanceTransform;
            fragTint = vec3(world[0][3], world[1][3], world[2][3]);
            world[0][3] = 0.0;
            world[1][3] = 0.0;
            world[2][3] = 0.0;
            fragTexCoord = vertexTexCoord;
            fragPosition = (world * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(world) * vertexNormal;
            gl_Position = mvp * world * vec4(vertexPosition, 1.0);
        }
        """;

    // Lambert shading per pixel: the ambient light plus each light's colour by the cosine and its fall-off.
    const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragPosition;
        in vec3 fragNormal;
        #ifdef INSTANCED
        in vec3 fragTint;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float unlit;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec4 lightWhere[4];
        uniform vec4 lightColor[4];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            #ifdef INSTANCED
            base.rgb *= fragTint;
            #endif
            if (unlit > 0.5) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            vec3 light = ambient;
            for (int i = 0; i < lightCount; i++)
            {
                vec3 l = -lightWhere[i].xyz;
                float fade = 1.0;
                if (lightWhere[i].w > 0.5)
                {
                    vec3 d = lightWhere[i].xyz - fragPosition;
                    float dist = length(d);
                    l = d / max(dist, 1e-4);
                    float range = lightColor[i].w;
                    if (range > 0.0) { float x = clamp(dist / range, 0.0, 1.0); fade = (1.0 - x * x) * (1.0 - x * x); }
                }
                light += lightColor[i].rgb * fade * max(dot(n, normalize(l)), 0.0);
            }
            finalColor = vec4(base.rgb * min(light, vec3(1.0)), base.a);
        }
        """;

    /// <summary>The most lights a perspective frame is lit by.</summary>
    public const int MaxLights = 4;

    RMaterial plain;
    RMaterial instanced;
    RMaterial lit;
    bool triedLit;
    bool litBuilt;
    int locWorld, locUnlit;
    LightLocations litLights, manyLights;
    RMaterial litMany;
    bool litManyBuilt;
    readonly List<int> members = new(512);
    bool[] taken = new bool[512];
    Matrix4x4[] copies = new Matrix4x4[512];
    readonly Vector4[] lightWhere = new Vector4[MaxLights];
    readonly Vector4[] lightColor = new Vector4[MaxLights];
    Texture2D white;
    bool made;
    bool triedInstancing;
    bool instancingBuilt;

    /// <summary>Draw instanced meshes in one call each (true) or one call per copy.</summary>
    public bool Instancing { get; set; } = true;

    /// <summary>Whether the instancing shader was built (known after the first instanced draw).</summary>
    public bool InstancingAvailable => instancingBuilt;

    /// <summary>For the log: "on", "off", "unavailable" (the shader did not build) or "not needed" (no instanced draw yet).</summary>
    public string InstancingState =>
        !Instancing ? "off" : instancingBuilt || litManyBuilt ? "on" : triedInstancing || litBuilt ? "unavailable" : "not needed";

    void Make()
    {
        if (made) return;
        made = true;
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        plain = RL.LoadMaterialDefault();
    }

    /// <summary>Builds the instancing shader at the first instanced draw (compiling it costs a start that has none).</summary>
    void MakeInstanced()
    {
        if (triedInstancing) return;
        triedInstancing = true;
        long t0 = Stopwatch.GetTimestamp();
        if (!LoadInstancing(InstancedVertex, InstancedFragment, "the instancing shader did not build; instanced meshes are drawn one copy at a time", out var shader)) return;
        instanced = RL.LoadMaterialDefault();
        instanced.Shader = shader;
        instancingBuilt = true;
        Log.Info($"instancing shader built in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F1} ms");
    }

    /// <summary>Builds the lighting shader at the first perspective mesh; without it such meshes are drawn unlit.</summary>
    void MakeLit()
    {
        if (triedLit) return;
        triedLit = true;
        var shader = RL.LoadShaderFromMemory(LitVertex, LitFragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warn("the lighting shader did not build; perspective meshes are drawn unlit");
            return;
        }
        locWorld = RL.GetShaderLocation(shader, "matWorld");
        locUnlit = RL.GetShaderLocation(shader, "unlit");
        litLights = LightLocations.Of(shader);
        lit = RL.LoadMaterialDefault();
        lit.Shader = shader;
        litBuilt = true;
        MakeLitMany();
    }

    /// <summary>The lit shader for many copies; without it every copy is drawn by itself.</summary>
    void MakeLitMany()
    {
        if (!Instancing) return;
        var fragment = LitFragment.Replace("#version 330", "#version 330\n#define INSTANCED", StringComparison.Ordinal);
        if (!LoadInstancing(LitInstancedVertex, fragment, "the lit instancing shader did not build; perspective copies are drawn one at a time", out var shader)) return;
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "unlit"), 0f, ShaderUniformDataType.Float);
        manyLights = LightLocations.Of(shader);
        litMany = RL.LoadMaterialDefault();
        litMany.Shader = shader;
        litManyBuilt = true;
    }

    /// <summary>A shader that takes each copy's matrix as the vertex attribute "instanceTransform"; false (logged) when it does not build.</summary>
    static unsafe bool LoadInstancing(string vertex, string fragment, string failure, out Shader shader)
    {
        shader = RL.LoadShaderFromMemory(vertex, fragment);
        bool built = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        int loc = built ? RL.GetShaderLocationAttrib(shader, "instanceTransform") : -1;
        if (loc < 0)
        {
            if (built) RL.UnloadShader(shader);
            Log.Warn(failure);
            return false;
        }
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = loc;
        return true;
    }

    /// <summary>Where a lit shader takes the frame's lights.</summary>
    readonly record struct LightLocations(int Ambient, int Count, int Where, int Color)
    {
        public static LightLocations Of(Shader s) => new(
            RL.GetShaderLocation(s, "ambient"), RL.GetShaderLocation(s, "lightCount"),
            RL.GetShaderLocation(s, "lightWhere"), RL.GetShaderLocation(s, "lightColor"));
    }

    /// <summary>Starts the perspective part of a frame: depth-tested from here, lit by the frame's lights.</summary>
    public void Begin3D(DrawList list)
    {
        Make();
        MakeLit();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        if (!litBuilt) return;
        int n = Math.Min(MaxLights, list.Lights.Count);
        for (int i = 0; i < n; i++)
        {
            var l = list.Lights[i];
            lightWhere[i] = new Vector4(l.Where, l.Point ? 1 : 0);
            lightColor[i] = new Vector4(l.Color, l.Range);
        }
        SetLights(lit.Shader, litLights, list.Ambient, n);
        if (litManyBuilt) SetLights(litMany.Shader, manyLights, list.Ambient, n);
    }

    void SetLights(Shader shader, LightLocations at, Vector3 ambient, int n)
    {
        RL.SetShaderValue(shader, at.Ambient, ambient, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, at.Count, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        RL.SetShaderValueV(shader, at.Where, lightWhere, ShaderUniformDataType.Vec4, n);
        RL.SetShaderValueV(shader, at.Color, lightColor, ShaderUniformDataType.Vec4, n);
    }

    /// <summary>
    /// Draws the perspective mesh commands [start, end) (inside <see cref="Begin3D"/>): the groups
    /// <see cref="MeshBatch"/> finds in one instanced call each, then the rest one by one, in their order.
    /// </summary>
    public unsafe void Draw3DRun(List<DrawCommand> commands, int start, int end, DrawList list)
    {
        int n = end - start;
        if (taken.Length < n) taken = new bool[Math.Max(n, taken.Length * 2)];
        Array.Clear(taken, 0, n);
        if (litBuilt && litManyBuilt && Instancing)
        {
            var toPixels = Matrix4x4.Transpose(list.PerspectiveToPixels);
            while (MeshBatch.Next(commands, start, end, taken, members))
            {
                var first = commands[members[0]];
                if (first.Mesh is not { OnGpu: true } g) continue;
                if (copies.Length < members.Count) copies = new Matrix4x4[Math.Max(members.Count, copies.Length * 2)];
                for (int i = 0; i < members.Count; i++)
                {
                    var c = commands[members[i]];
                    // The world matrix in raylib's layout: its last row is free in an affine matrix.
                    var m = list.Matrices[c.First + 1];
                    m.M41 = c.Tint.R / 255f;
                    m.M42 = c.Tint.G / 255f;
                    m.M43 = c.Tint.B / 255f;
                    copies[i] = m;
                }
                litMany.Maps[0].Texture = first.Texture.Id != 0 ? first.Texture : white;
                litMany.Maps[0].Color = new RColor(255, 255, 255, 255);
                Rlgl.PushMatrix();
                Rlgl.MultMatrixf(toPixels);
                fixed (Matrix4x4* p = copies) RL.DrawMeshInstanced(g.Native, litMany, p, members.Count);
                Rlgl.PopMatrix();
            }
        }
        for (int i = start; i < end; i++)
            if (!taken[i - start]) Draw3D(commands[i], list.Matrices);
    }

    /// <summary>Ends the perspective part: what follows is drawn flat again.</summary>
    public static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Draws a perspective mesh command (inside <see cref="Begin3D"/>).</summary>
    public unsafe void Draw3D(in DrawCommand c, List<Matrix4x4> matrices)
    {
        if (c.Mesh is not { OnGpu: true } g) return;
        var tex = c.Texture.Id != 0 ? c.Texture : white;
        if (!litBuilt)
        {
            plain.Maps[0].Texture = tex;
            plain.Maps[0].Color = c.Tint;
            RL.DrawMesh(g.Native, plain, matrices[c.First]);
            return;
        }
        RL.SetShaderValueMatrix(lit.Shader, locWorld, matrices[c.First + 1]);
        RL.SetShaderValue(lit.Shader, locUnlit, c.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        lit.Maps[0].Texture = tex;
        lit.Maps[0].Color = c.Tint;
        RL.DrawMesh(g.Native, lit, matrices[c.First]);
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
        if (litBuilt)
        {
            lit.Maps[0].Texture = white;
            RL.UnloadMaterial(lit);
            litBuilt = false;
        }
        if (litManyBuilt)
        {
            litMany.Maps[0].Texture = white;
            RL.UnloadMaterial(litMany);
            litManyBuilt = false;
        }
    }
}
