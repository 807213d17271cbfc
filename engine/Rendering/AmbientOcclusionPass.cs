/*
 * Darkens a camera's picture in two calls with the caller's drawing between them. BeginDepth
 * builds shaders and half-size targets on demand and leaves the depth target bound; the caller
 * then draws its solid surfaces, and Apply turns that depth into an occlusion picture and
 * multiplies a softened copy into the viewport. Apply relies on the shaders, targets and size that
 * BeginDepth left in the fields, so call it after BeginDepth has returned true. Both work through
 * rlgl's global state, so batch flushes and state changes must keep their order.
 */
using System.Numerics;
using Konvoi.Engine.Diagnostics;
using Raylib_cs;

namespace Konvoi.Engine.Rendering;

/// <summary>
/// The GPU side of <see cref="AmbientOcclusion"/>: the camera's solid surfaces drawn once more into a
/// half-size depth picture, occlusion worked out from that depth (twelve samples in the hemisphere
/// over each point, turned per pixel), then softened and multiplied into the camera's picture.
/// </summary>
internal sealed unsafe class AmbientOcclusionPass : IDisposable
{
    /// <summary>
    /// Zero means not allocated. depthColor stays zero unless the driver refuses a framebuffer with
    /// depth alone.
    /// </summary>
    uint depthFramebuffer, depthTexture, depthColor;
    RenderTexture2D occlusion;
    int width, height;
    /// <summary>
    /// Set when a shader fails to build or the depth framebuffer stays incomplete. Nothing here
    /// clears it, so one failure turns occlusion off for the life of this object and the error is
    /// not logged on each frame.
    /// </summary>
    bool failed;
    ShaderProgram? compute, compose;
    /// <summary>
    /// Uniform locations, filled in by EnsureShaders and meaningful once it has succeeded.
    /// </summary>
    int projectionAt, paramsAt, fadeAt, texelAt;

    /// <summary>The size of the depth and occlusion pictures in use.</summary>
    public (int Width, int Height) Size => (width, height);

    /// <summary>
    /// Builds both programs on first use, and later calls return at once because compute is set. A
    /// build error is caught and logged here, so rendering goes on without occlusion.
    /// </summary>
    bool EnsureShaders()
    {
        if (compute != null) return true;
        if (failed) return false;
        try
        {
            compute = new ShaderProgram("occlusion", Sources.Vertex, Sources.Occlusion);
            compose = new ShaderProgram("occlusion blur", Sources.Vertex, Sources.Compose);
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"ambient occlusion is off: {e.Message}");
            failed = true;
            return false;
        }
        projectionAt = compute.Location("projection");
        paramsAt = compute.Location("params");
        fadeAt = compute.Location("fade");
        texelAt = compose.Location("texel");
        return true;
    }

    /// <summary>
    /// Keeps the targets while the size stays the same and rebuilds them all when it changes.
    /// Alternating between viewports of different sizes therefore reallocates at each switch.
    /// </summary>
    void EnsureSize(int w, int h)
    {
        if (w == width && h == height && depthFramebuffer != 0) return;
        Release();
        width = w;
        height = h;
        depthFramebuffer = Rlgl.LoadFramebuffer();
        // False asks for a texture rather than a renderbuffer, because the occlusion shader has to
        // sample this depth.
        depthTexture = Rlgl.LoadTextureDepth(w, h, false);
        Rlgl.FramebufferAttach(depthFramebuffer, depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(depthFramebuffer))
        {
            // Some drivers want a colour buffer even when only depth is drawn.
            depthColor = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(depthFramebuffer, depthColor, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(depthFramebuffer))
            {
                Log.Error($"ambient occlusion depth framebuffer {w}x{h} is not complete; occlusion is off");
                failed = true;
            }
        }
        occlusion = Raylib.LoadRenderTexture(w, h);
        // The blur samples between texel centres, so it needs bilinear filtering; clamping keeps
        // taps beyond the border from wrapping to the opposite side.
        Raylib.SetTextureFilter(occlusion.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(occlusion.Texture, TextureWrap.Clamp);
    }

    /// <summary>Binds the depth picture for a camera viewport of <paramref name="viewportWidth"/> × <paramref name="viewportHeight"/>; false when occlusion cannot run.</summary>
    public bool BeginDepth(int viewportWidth, int viewportHeight)
    {
        if (!EnsureShaders()) return false;
        // Integer halving: 1921 x 1080 gives 960 x 540. The minimum of 1 keeps a viewport one
        // pixel wide or high from asking for an empty texture.
        EnsureSize(Math.Max(1, viewportWidth / 2), Math.Max(1, viewportHeight / 2));
        // Tested after EnsureSize because that call can itself set the flag.
        if (failed) return false;
        // Draws what is still batched into the old target; otherwise it would land in the depth
        // picture.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(depthFramebuffer);
        Rlgl.Viewport(0, 0, width, height);
        // Must come before the clear: OpenGL leaves depth untouched by a clear while depth writes
        // are off.
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.ClearScreenBuffers();
        return true;
    }

    /// <summary>
    /// Works out the occlusion and multiplies it into the camera's viewport of <paramref name="framebuffer"/>.
    /// <paramref name="projection"/> is the camera's (OpenGL) projection.
    /// </summary>
    public void Apply(AmbientOcclusion settings, Matrix4x4 projection, float near, float far, uint framebuffer, int x, int y, int w, int h)
    {
        // Sends surfaces still waiting in the batch to the depth target before the state and
        // target change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Maps the unit square to the whole viewport, so Quad can use the same 0 to 1 values for
        // positions and texture coordinates.
        Rlgl.Ortho(0, 1, 0, 1, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // Pushing in model-view mode only stacks rlgl's per-vertex transform; the view itself is swapped by hand.
        var view = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);

        // Occlusion into its own picture.
        Rlgl.EnableFramebuffer(occlusion.Id);
        Rlgl.Viewport(0, 0, width, height);
        // Without blending the quad overwrites each pixel, so the occlusion picture needs no clear
        // first.
        Rlgl.DisableColorBlend();
        var c = compute!;
        Raylib.BeginShaderMode(c.Shader);
        c.Use();
        // x, y: eye-space size of the view at unit distance (a flipped picture has a negative y).
        c.Set(projectionAt, new Vector4(near, far, 1f / projection.M11, 1f / projection.M22));
        c.Set(paramsAt, new Vector4(settings.Radius, settings.Intensity, 1f / width, 1f / height));
        // Fading starts at 60% of the distance. With 120 it starts at 72, halves the effect at 96
        // and ends at 120.
        c.Set(fadeAt, new Vector4(settings.FadeDistance * 0.6f, settings.FadeDistance, 0f, 0f));
        Quad(depthTexture);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();

        // Softened and multiplied into the camera's picture.
        if (framebuffer == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(x, y, w, h);
        var b = compose!;
        Raylib.BeginShaderMode(b.Shader);
        b.Use();
        b.Set(texelAt, new Vector4(1f / width, 1f / height, 0f, 0f));
        // This mode gives source times destination only when source alpha is 1, which the blur
        // shader writes. Occlusion of 0.6 turns a colour of 0.5 into 0.3.
        Rlgl.SetBlendMode(BlendMode.Multiplied);
        Quad(occlusion.Texture.Id);
        Raylib.EndShaderMode();
        Rlgl.SetBlendMode(BlendMode.Alpha);

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetMatrixModelView(view);
        // These states are switched on whatever they were before Apply, and blending is left on
        // alpha. The caller's framebuffer and viewport stay bound.
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Fills the viewport with one texture. The white vertex colour leaves it untinted, and the
    /// flush draws it at once, while the caller's shader, uniforms and blending are still in force.
    /// </summary>
    static void Quad(uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(0f, 0f);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex2f(1f, 0f);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex2f(1f, 1f);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex2f(0f, 1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    void Release()
    {
        // Unloading the framebuffer deletes what is attached to it.
        if (depthFramebuffer != 0) Rlgl.UnloadFramebuffer(depthFramebuffer);
        if (occlusion.Id != 0) Raylib.UnloadRenderTexture(occlusion);
        // Clearing the ids makes a second Release do nothing and makes EnsureSize allocate again.
        depthFramebuffer = depthTexture = depthColor = 0;
        occlusion = default;
        width = height = 0;
    }

    /// <summary>
    /// Needs the graphics context to be alive still, as it deletes GPU objects.
    /// </summary>
    public void Dispose()
    {
        Release();
        compute?.Dispose();
        compose?.Dispose();
        compute = compose = null;
    }

    static class Sources
    {
        /// <summary>
        /// The attribute and matrix names are those raylib binds by default, so renaming them would
        /// cut the link to the batch's data.
        /// </summary>
        public const string Vertex = """
            #version 330
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            uniform mat4 mvp;
            out vec2 uv;
            void main()
            {
                uv = vertexTexCoord;
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            """;

        /// <summary>
        /// Sky and points past the fade end return white early. Elsewhere samples spread from a
        /// quarter of the radius to all of it, and one counts when the scene lies nearer than the
        /// sample by a bias against self-shadowing: 0.045 at radius 0.5 and distance 10. Its weight
        /// is full up to one radius of depth difference and half at two, so distant foreground
        /// objects cast little. Six full hits of twelve at intensity 1 give 0.5.
        /// </summary>
        public const string Occlusion = """
            #version 330
            in vec2 uv;
            uniform sampler2D texture0;
            // x near, y far, z and w the view's half extent at unit distance
            uniform vec4 projection;
            // x radius, y intensity, z and w the texel size
            uniform vec4 params;
            // x where fading begins, y where occlusion is gone
            uniform vec4 fade;
            out vec4 finalColor;

            const vec3 kernel[12] = vec3[](
                vec3(0.53, 0.18, 0.34), vec3(-0.42, 0.36, 0.30), vec3(0.10, -0.55, 0.42), vec3(-0.21, -0.31, 0.62),
                vec3(0.66, -0.41, 0.20), vec3(-0.70, 0.05, 0.45), vec3(0.28, 0.72, 0.31), vec3(-0.15, 0.80, 0.42),
                vec3(0.83, 0.33, 0.35), vec3(-0.61, -0.72, 0.22), vec3(0.05, 0.12, 0.95), vec3(0.38, -0.85, 0.30));

            float eyeDepth(vec2 at)
            {
                float z = texture(texture0, at).r * 2.0 - 1.0;
                return 2.0 * projection.x * projection.y / (projection.y + projection.x - z * (projection.y - projection.x));
            }

            vec3 eyePoint(vec2 at)
            {
                float d = eyeDepth(at);
                vec2 ndc = at * 2.0 - 1.0;
                return vec3(ndc.x * projection.z * d, ndc.y * projection.w * d, -d);
            }

            void main()
            {
                float raw = texture(texture0, uv).r;
                if (raw >= 0.99999) { finalColor = vec4(1.0); return; }
                vec3 p = eyePoint(uv);
                float distance = -p.z;
                if (distance >= fade.y) { finalColor = vec4(1.0); return; }

                // The surface's normal from its neighbours, taking the flatter side at edges.
                vec2 t = params.zw;
                vec3 right = eyePoint(uv + vec2(t.x, 0.0)) - p, left = p - eyePoint(uv - vec2(t.x, 0.0));
                vec3 up = eyePoint(uv + vec2(0.0, t.y)) - p, down = p - eyePoint(uv - vec2(0.0, t.y));
                vec3 dx = abs(right.z) < abs(left.z) ? right : left;
                vec3 dy = abs(up.z) < abs(down.z) ? up : down;
                vec3 n = normalize(cross(dx, dy));
                if (dot(n, -p) < 0.0) n = -n;

                // A turn of the kernel per pixel, from a hash of its position.
                float angle = fract(sin(dot(floor(gl_FragCoord.xy), vec2(12.9898, 78.233))) * 43758.5453) * 6.2831853;
                vec3 random = vec3(cos(angle), sin(angle), 0.0);
                vec3 tangent = normalize(random - n * dot(random, n));
                vec3 bitangent = cross(n, tangent);
                mat3 tbn = mat3(tangent, bitangent, n);

                float radius = params.x;
                float occluded = 0.0;
                for (int i = 0; i < 12; i++)
                {
                    float scale = mix(0.25, 1.0, float(i * i) / 121.0);
                    vec3 s = p + tbn * kernel[i] * (radius * scale);
                    float sd = -s.z;
                    if (sd <= projection.x) continue;
                    vec2 at = vec2(s.x / (sd * projection.z), s.y / (sd * projection.w)) * 0.5 + 0.5;
                    if (at.x < 0.0 || at.x > 1.0 || at.y < 0.0 || at.y > 1.0) continue;
                    float scene = eyeDepth(at);
                    float range = smoothstep(0.0, 1.0, radius / max(abs(distance - scene), 1e-4));
                    occluded += (scene < sd - 0.03 * radius - 0.003 * distance ? 1.0 : 0.0) * range;
                }
                float ao = 1.0 - occluded / 12.0 * params.y;
                ao = mix(clamp(ao, 0.0, 1.0), 1.0, smoothstep(fade.x, fade.y, distance));
                finalColor = vec4(vec3(ao), 1.0);
            }
            """;

        /// <summary>
        /// Averages sixteen taps at 0.5 and 1.5 occlusion texels either side of the pixel. Red is
        /// enough, since the occlusion shader writes equal channels.
        /// </summary>
        public const string Compose = """
            #version 330
            in vec2 uv;
            uniform sampler2D texture0;
            // xy: one texel of the occlusion picture
            uniform vec4 texel;
            out vec4 finalColor;
            void main()
            {
                // A 4x4 box of bilinear taps hides the kernel's per-pixel turn.
                float sum = 0.0;
                for (int y = -1; y <= 2; y++)
                    for (int x = -1; x <= 2; x++)
                        sum += texture(texture0, uv + (vec2(x, y) - 0.5) * texel.xy).r;
                finalColor = vec4(vec3(sum / 16.0), 1.0);
            }
            """;
    }
}
