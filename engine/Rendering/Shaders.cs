/*
 * Holds the GLSL text for meshes, sun depth, sky and batched quads, and the wrappers that compile
 * it and feed it values. A ShaderProgram compiles a vertex and fragment pair, throws if that
 * fails, and looks up uniform locations by name. SurfaceProgram builds on it: it switches features
 * into the surface text with defines before compiling, then keeps the locations as fields. To
 * draw, Use must come before Set, because Set writes to whichever program is bound at that moment.
 * Uniform names are plain strings shared by the GLSL and the C#, so a rename has to be made in
 * both.
 */
using System.Numerics;
using Konvoi.Engine.Diagnostics;
using Raylib_cs;

namespace Konvoi.Engine.Rendering;

/// <summary>
/// The renderer's GLSL 330 programs. Everything is shaded in world space (left-handed, as the game
/// sees it): positions and normals come out of the model matrix unchanged, only the view flips.
/// </summary>
internal static class ShaderSources
{
    /// <summary>Meshes: sun light with shadow map, sky and ground ambient, highlight, emission, distance fog.</summary>
    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec2 uv;
        out vec4 vertexTint;
        void main()
        {
            worldPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            vertexTint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Both shadow branches give the same 3x3 filter. The weights (1 - f, 1, 1, f) add up to 3 in
    /// each direction, so 9 in all, hence the division. With f = 0.25 the low tap weighs 1.75 and
    /// sits 0.571 of the way between its two texels, giving them 0.75 and 1; the high tap weighs
    /// 1.25 and gives 1 and 0.25. Points outside the map count as lit, and shadow strength grows
    /// from nothing at the rim to full a tenth of the way in. Added light fades to black because
    /// blending in the fog colour would brighten what lies behind.
    /// </summary>
    public const string SurfaceFragment = """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec2 uv;
        in vec4 vertexTint;
        uniform sampler2D texture0;
        #ifdef COMPARING_SAMPLER
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform vec4 baseColor;
        uniform vec3 emission;
        // x lit, y takes shadows, z smoothness, w alpha cut-off
        uniform vec4 surface;
        // x double-sided, y fades to black in fog (added light)
        uniform vec4 surfaceFlags;
        uniform vec3 cameraPosition;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform mat4 lightViewProjection;
        // x texel size, y strength, z normal offset in world units, w depth bias
        uniform vec4 shadowParams;
        // x start, y end, z on
        uniform vec4 fog;
        uniform vec3 fogColor;
        out vec4 finalColor;

        float sunShadow(vec3 n, vec3 toLight)
        {
            float slope = 1.0 - max(dot(n, toLight), 0.0);
            vec4 p = lightViewProjection * vec4(worldPosition + n * shadowParams.z * (0.5 + slope), 1.0);
            vec3 s = p.xyz / p.w * 0.5 + 0.5;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
            // A 3x3 texel filter with bilinear weights: soft edges that do not step as things move. Over the
            // 4x4 texels around the point the weights are (1 - f, 1, 1, f) in each direction.
            float texel = shadowParams.x;
            vec2 grid = s.xy / texel - 0.5;
            vec2 f = fract(grid);
            vec2 first = floor(grid);
            float reference = s.z - shadowParams.w;
        #ifdef COMPARING_SAMPLER
            // The sampler compares and blends 2x2 texels itself: four taps, each placed so that its blend
            // weights, times the tap's weight, are the filter's over its pair of texels in each direction.
            vec2 lowWeight = 2.0 - f, highWeight = 1.0 + f;
            vec2 low = (first - 0.5 + 1.0 / lowWeight) * texel;
            vec2 high = (first + 1.5 + f / highWeight) * texel;
            float lit = lowWeight.x * lowWeight.y * texture(shadowMap, vec3(low.x, low.y, reference))
                + highWeight.x * lowWeight.y * texture(shadowMap, vec3(high.x, low.y, reference))
                + lowWeight.x * highWeight.y * texture(shadowMap, vec3(low.x, high.y, reference))
                + highWeight.x * highWeight.y * texture(shadowMap, vec3(high.x, high.y, reference));
        #else
            vec2 origin = (first + 0.5) * texel;
            float lit = 0.0;
            for (int y = -1; y <= 2; y++)
            {
                float wy = y == -1 ? 1.0 - f.y : (y == 2 ? f.y : 1.0);
                for (int x = -1; x <= 2; x++)
                {
                    float wx = x == -1 ? 1.0 - f.x : (x == 2 ? f.x : 1.0);
                    lit += wx * wy * (reference <= texture(shadowMap, origin + vec2(x, y) * texel).r ? 1.0 : 0.0);
                }
            }
        #endif
            lit /= 9.0;
            // Fade out toward the rim of the shadowed square instead of ending in a hard edge.
            vec2 edge = min(s.xy, 1.0 - s.xy);
            float fade = clamp(min(edge.x, edge.y) * 10.0, 0.0, 1.0);
            return mix(1.0, lit, shadowParams.y * fade);
        }

        void main()
        {
            vec4 albedo = texture(texture0, uv) * baseColor * vertexTint;
        #ifdef CUTOUT
            if (albedo.a < surface.w) discard;
        #endif
            vec3 n = normalize(worldNormal);
            vec3 toCamera = cameraPosition - worldPosition;
            if (surfaceFlags.x > 0.5 && dot(n, toCamera) < 0.0) n = -n;
            vec3 color = albedo.rgb;
            if (surface.x > 0.5)
            {
                vec3 toLight = -sunDirection;
                float ndl = max(dot(n, toLight), 0.0);
                float shadow = (surface.y > 0.5 && shadowParams.y > 0.0 && ndl > 0.0) ? sunShadow(n, toLight) : 1.0;
                vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                vec3 h = normalize(toLight + normalize(toCamera));
                float highlight = pow(max(dot(n, h), 0.0), mix(8.0, 128.0, surface.z)) * surface.z * ndl;
                color = albedo.rgb * (ambient + sunColor * (ndl * shadow)) + sunColor * (highlight * shadow);
            }
            color += emission;
            float fogAmount = fog.z * clamp((length(toCamera) - fog.x) / max(fog.y - fog.x, 0.001), 0.0, 1.0);
            color = surfaceFlags.y > 0.5 ? color * (1.0 - fogAmount) : mix(color, fogColor, fogAmount);
            finalColor = vec4(color, albedo.a);
        }
        """;

    /// <summary>The sun's view: depth only, with cut-outs honoured.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        out vec2 uv;
        void main()
        {
            uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Depth is written by the rasteriser, so the white output matters only to a colour buffer, if
    /// one is attached. A cut-off of 0 keeps every pixel without sampling the picture. Otherwise
    /// the picture's alpha is scaled by the material's: 0.8 times 0.5 gives 0.4, which a cut-off of
    /// 0.5 discards, leaving a hole in the shadow.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D texture0;
        // x alpha of the material colour, y alpha cut-off
        uniform vec4 cutout;
        out vec4 finalColor;
        void main()
        {
            if (cutout.y > 0.0 && texture(texture0, uv).a * cutout.x < cutout.y) discard;
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>A dome around the camera: zenith to horizon to ground, with the sun's disc and glow.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 direction;
        void main()
        {
            direction = vertexPosition;
            // On the far plane: behind everything drawn before it, where the depth buffer was cleared.
            gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
        }
        """;

    /// <summary>
    /// The powers crowd the colour change near the horizon: at d.y = 0.1 the sky is already about
    /// 28% zenith colour, and below the horizon the ground colour is complete at d.y = -1/6. The
    /// smoothstep limits are cosines, so the disc is full within about 1.4 degrees of the sun and
    /// gone by 2. sunDisc scales the disc and the glow alike, so 0 removes both. sunDirection is
    /// not normalised here and must arrive with unit length, or those angles shift.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 direction;
        uniform vec3 zenithColor;
        uniform vec3 horizonColor;
        uniform vec3 groundColor;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform float sunDisc;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(direction);
            vec3 sky = d.y >= 0.0
                ? mix(horizonColor, zenithColor, pow(d.y, 0.55))
                : mix(horizonColor, groundColor, sqrt(min(-d.y * 6.0, 1.0)));
            float s = max(dot(d, -sunDirection), 0.0);
            sky += sunColor * sunDisc * (smoothstep(0.9994, 0.9997, s) * 1.5 + pow(s, 24.0) * 0.25);
            finalColor = vec4(sky, 1.0);
        }
        """;

    /// <summary>Lines, particles and world text from the batch: already in world space, unlit but tinted by the sun and fogged.</summary>
    public const string QuadVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        out vec3 worldPosition;
        out vec2 uv;
        out vec4 tint;
        void main()
        {
            worldPosition = vertexPosition;
            uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Fog follows the straight distance to the camera: with start 50, end 150 and fog.z at 1, a
    /// point 100 away is half fogged. The 0.001 floor avoids a division by zero when start and end
    /// are equal. lightTint leaves alpha alone, so the cut-off does not depend on the sun.
    /// </summary>
    public const string QuadFragment = """
        #version 330
        in vec3 worldPosition;
        in vec2 uv;
        in vec4 tint;
        uniform sampler2D texture0;
        uniform vec3 lightTint;
        uniform vec3 cameraPosition;
        // x alpha cut-off, y fades to black in fog
        uniform vec4 quadParams;
        uniform vec4 fog;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, uv) * tint;
            if (c.a < quadParams.x) discard;
            vec3 color = c.rgb * lightTint;
            float fogAmount = fog.z * clamp((length(cameraPosition - worldPosition) - fog.x) / max(fog.y - fog.x, 0.001), 0.0, 1.0);
            color = quadParams.y > 0.5 ? color * (1.0 - fogAmount) : mix(color, fogColor, fogAmount);
            finalColor = vec4(color, c.a);
        }
        """;
}

/// <summary>
/// The surface program and where its uniforms are. Two are made: one for cut-outs, which may discard
/// pixels, and one for everything else, which never does, so that the rasteriser can test depth
/// before shading and skip hidden pixels.
/// </summary>
internal sealed class SurfaceProgram : IDisposable
{
    /// <summary>
    /// Pass comparingSampler as true only if the shadow map's depth texture has comparison switched
    /// on. The GL leaves the result undefined when a shadow sampler reads a texture without it, or
    /// an ordinary sampler reads one with it.
    /// </summary>
    public SurfaceProgram(bool cutout, bool comparingSampler)
    {
        // Insert returns a new string, so the shared constant stays as it is for the other
        // variant.
        string fragment = ShaderSources.SurfaceFragment;
        // The switches go right after the version line, which must come first.
        if (cutout) fragment = fragment.Insert(fragment.IndexOf('\n') + 1, "#define CUTOUT\n");
        // This lands above CUTOUT when both are set, which is harmless since neither define refers
        // to the other.
        if (comparingSampler) fragment = fragment.Insert(fragment.IndexOf('\n') + 1, "#define COMPARING_SAMPLER\n");
        // The name serves only the error and warning messages.
        Program = new ShaderProgram(cutout ? "surface cut-out" : "surface", ShaderSources.SurfaceVertex, fragment);
        var p = Program;
        // Locations belong to this one compiled program; the other variant may number the same
        // uniforms differently, so never carry them across.
        BaseColor = p.Location("baseColor");
        Emission = p.Location("emission");
        UvTransform = p.Location("uvTransform");
        Surface = p.Location("surface");
        Flags = p.Location("surfaceFlags");
        Camera = p.Location("cameraPosition");
        SunDirection = p.Location("sunDirection");
        SunColor = p.Location("sunColor");
        SkyAmbient = p.Location("skyAmbient");
        GroundAmbient = p.Location("groundAmbient");
        LightViewProjection = p.Location("lightViewProjection");
        ShadowParams = p.Location("shadowParams");
        // A sampler's value is a texture unit number, set through the int overload, not a texture
        // id.
        ShadowMap = p.Location("shadowMap");
        Fog = p.Location("fog");
        FogColor = p.Location("fogColor");
    }

    public ShaderProgram Program { get; }
    /// <summary>
    /// A location is -1 when the program lacks that uniform; the GL silently ignores values sent
    /// there.
    /// </summary>
    public readonly int BaseColor, Emission, UvTransform, Surface, Flags, Camera, SunDirection, SunColor, SkyAmbient, GroundAmbient,
        LightViewProjection, ShadowParams, ShadowMap, Fog, FogColor;

    /// <summary>The material (and shadow taking) whose values the program holds, so a run of the same material sets them once.</summary>
    public Material? Last;
    /// <summary>
    /// Means something only together with Last, so it says nothing while that is null. Code that
    /// sets material uniforms must keep the pair in step, or stale values pass for current ones.
    /// </summary>
    public bool LastReceive;

    public void Dispose() => Program.Dispose();
}

/// <summary>A compiled program and the locations of its uniforms, set while it is in use.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    /// <summary>
    /// Ordinal because GLSL names are case-sensitive. Missing names are kept too, as -1.
    /// </summary>
    readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

    /// <summary>
    /// Needs a live GL context, so the window must be open first.
    /// </summary>
    public ShaderProgram(string name, string vertex, string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // raylib falls back to its default shader when compiling or linking fails, so a non-zero
        // id alone proves nothing. Without the second test, drawing would go on with the wrong
        // shading.
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the {name} shader did not compile (see the raylib log above)");
        Name = name;
    }

    public string Name { get; }
    public Shader Shader { get; }

    /// <summary>
    /// Asks the GL once per name and answers from the dictionary after that.
    /// </summary>
    public int Location(string uniform)
    {
        if (!locations.TryGetValue(uniform, out int location))
        {
            location = Raylib.GetShaderLocation(Shader, uniform);
            // A uniform that is declared but never used also ends up here, since GLSL compilers
            // may drop it. It is a warning, not an error, because drawing still works without it.
            if (location < 0) Log.Warning($"shader {Name} has no uniform {uniform}");
            // Storing the -1 as well keeps the warning to one per name.
            locations[uniform] = location;
        }
        return location;
    }

    /// <summary>
    /// Call it again after raylib has drawn a batch of its own, which binds another program.
    /// </summary>
    public void Use() => Rlgl.EnableShader(Shader.Id);

    /// <summary>
    /// The address of a by-value parameter needs no pinning, and the GL copies the value during the
    /// call. The data type must match the GLSL declaration, or the GL rejects the value and the
    /// uniform keeps its old one.
    /// </summary>
    public void Set(int location, float value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
    public void Set(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
    public void Set(int location, Vector4 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
    /// <summary>
    /// Also the overload for samplers, which take a texture unit.
    /// </summary>
    public void Set(int location, int value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);
    /// <summary>A System.Numerics matrix, handed over in the layout GLSL reads.</summary>
    public void Set(int location, Matrix4x4 value) => Rlgl.SetUniformMatrix(location, RaylibSpace.ToRaylib(value));

    /// <summary>
    /// Frees the GL program along with raylib's own data for it, so call it once and use neither
    /// the program nor its locations afterwards.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
