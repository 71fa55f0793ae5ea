namespace Rivetor.Engine.Raylib.Rendering;

// The class, not this assembly's namespace of the same name.

/// <summary>GLSL 330 sources of the world's shaders.</summary>
internal static class Shaders
{
    // Shared by the lit and the water programs: world-space position, normal and both texture coordinates.
    public const string WorldVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        uniform mat4 lightViewProj;
        uniform vec4 shadowParams; // on, strength, texel in the map, texel in the world
        uniform vec3 sunDir; // towards the sun, unit length
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec2 fragEdge;
        out vec4 fragLight;
        void main()
        {
            vec4 wp = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            // Inverse transpose of a rotation times a scale, without an inverse: divide by the squared scales.
            mat3 m = mat3(instanceTransform);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = m * (vertexNormal / max(s2, vec3(1e-12)));
            // Where the sun's depth picture sees this point, pushed out along the normal against self-shadowing:
            // further for faces the sun grazes, whose depth varies most across one texel of the picture. The picture
            // holds the sides turned away from the sun, so a lit face needs only a little; pushed further, a face
            // set in a recess (a wheel's disc inside its tyre) reads the walls around it and speckles.
            vec3 nw = normalize(fragNormal);
            float cosL = min(abs(dot(nw, sunDir)), 1.0);
            float slope = min(sqrt(1.0 - cosL * cosL) / max(cosL, 0.05), 4.0);
            fragLight = lightViewProj * vec4(wp.xyz + nw * shadowParams.w * (0.5 + 0.5 * slope), 1.0);
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragEdge = vertexTexCoord2;
            gl_Position = mvp * wp;
        }
        """;

    // Fog and sky helpers shared by the fragment programs.
    // Fog thins out with height: the share of ground-level fog along a sight line from the eye's height to the
    // point's, so that from high up the ground is still seen while at ground level nothing changes.
    private const string FogThinning = """
        uniform float fogAtEye; // exp(-max(eye height, 0) / H): the fog's share at the eye, the same for every pixel
        float fogThinning(float h0, float h1)
        {
            const float H = 80.0;
            float a = fogAtEye, b = exp(-max(h1, 0.0) / H);
            return abs(h1 - h0) < 0.5 ? a : H * (a - b) / (h1 - h0);
        }

        // However thin the fog is up high, what lies near the end of the view fades fully into it, so the ground
        // never stops at an edge: the last fifth of the view distance.
        uniform float fogFar;
        float farFade(float dist)
        {
            return fogFar > 0.0 ? clamp((fogFar - dist) / (0.2 * fogFar), 0.0, 1.0) : 1.0;
        }

        """;

    private const string Common = """
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambSky;
        uniform vec3 ambGround;
        uniform vec4 fogParams; // mode (0 off, 1 linear, 2 exp, 3 exp2), density, start, end
        uniform vec3 fogColor;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBelow;

        """ + FogThinning + """

        vec3 applyFog(vec3 c, float dist, float height)
        {
            float keep = fogParams.x > 0.5 ? farFade(dist) : 1.0;
            dist *= fogThinning(viewPos.y, height);
            float f = 1.0;
            if (fogParams.x > 2.5) { float d = fogParams.y * dist; f = exp(-d * d); }
            else if (fogParams.x > 1.5) f = exp(-fogParams.y * dist);
            else if (fogParams.x > 0.5) f = (fogParams.w - dist) / max(fogParams.w - fogParams.z, 1e-4);
            return mix(fogColor, c, clamp(f, 0.0, 1.0) * keep);
        }

        vec3 skyColor(vec3 dir)
        {
            float y = dir.y;
            float u = 1.0 - max(y, 0.0);
            if (y >= 0.0) return mix(skyHorizon, skyTop, 1.0 - u * u * u);
            // Below the horizon, seen from high up past the end of the ground: the colour the far ground fogs into,
            // so no band shows between the two.
            vec3 below = fogParams.x > 0.5 ? fogColor : skyBelow;
            return mix(skyHorizon, below, min(1.0, -y * 4.0));
        }
        """;

    /// <summary>What a lit program is built with; each material draws with the smallest program it needs.</summary>
    [Flags]
    public enum LitFeatures
    {
        None = 0,
        Texture = 1,
        MetalGlossMap = 2,
        NormalMap = 4,
        Unlit = 8,
        Grid = 16,
        Edges = 32,
        Gloss = 64,
        Shadows = 128,
        FogLinear = 256,
        FogExp = 512,
        FogExp2 = 1024,
        RoundCutout = 2048,
    }

    /// <summary>
    /// The lit fragment program with only the given features compiled in. A software rasteriser runs every branch
    /// of a program for every pixel, so features a material does not use are left out rather than switched off.
    /// </summary>
    public static string LitFragment(LitFeatures f)
    {
        var defines = new System.Text.StringBuilder("#version 330\n");
        foreach (LitFeatures flag in Enum.GetValues<LitFeatures>())
            if (flag != LitFeatures.None && f.HasFlag(flag)) defines.Append("#define ").Append(flag.ToString().ToUpperInvariant()).Append('\n');
        return defines + LitCommon + LitBody;
    }

    // Lighting helpers of the lit program: fog by the compiled mode.
    private const string LitCommon = """
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambSky;
        uniform vec3 ambGround;
        uniform vec4 fogParams; // mode, density, start, end
        uniform vec3 fogColor;

        """ + FogThinning + """

        vec3 applyFog(vec3 c, float dist, float height)
        {
            float keep = farFade(dist);
            dist *= fogThinning(viewPos.y, height);
        #if defined(FOGEXP2)
            float d = fogParams.y * dist;
            return mix(fogColor, c, clamp(exp(-d * d), 0.0, 1.0) * keep);
        #elif defined(FOGEXP)
            return mix(fogColor, c, clamp(exp(-fogParams.y * dist), 0.0, 1.0) * keep);
        #elif defined(FOGLINEAR)
            return mix(fogColor, c, clamp((fogParams.w - dist) / max(fogParams.w - fogParams.z, 1e-4), 0.0, 1.0) * keep);
        #else
            return c;
        #endif
        }
        """;

    private const string LitBody = """

        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec2 fragEdge;
        in vec4 fragLight;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform sampler2D texture2;
        uniform sampler2D shadowMap;
        uniform vec4 matColor;
        uniform vec4 matSurface;  // metallic, gloss, normal scale, edge strength
        uniform vec2 matGloss;    // the highlight's exponent for the gloss, and its brightness
        uniform vec3 matEmission;
        uniform vec4 gridParams;  // spacing, strength
        uniform vec3 gridColor;
        uniform vec4 shadowParams; // on, strength, texel in the map, texel in the world
        out vec4 finalColor;

        #ifdef SHADOWS
        // Share of the sunlight that is blocked: the sun's depth picture compared texel by texel over a square two
        // texels wide around the point, each texel weighted by how much of it the square covers, so that edges
        // ramp smoothly over two texels instead of stepping from one to the next.
        float shadowAt()
        {
            vec3 c = fragLight.xyz * 0.5 + 0.5; // orthographic: w is 1
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 0.0;
            // A small constant allowance for the picture's depth steps: the push along the normal keeps lit faces
            // clear, and more would leave a lit seam round the foot of a block resting on the ground.
            float z = c.z - 0.0001;
            float t = shadowParams.z;
            vec2 u = c.xy / t;
            vec2 f = fract(u);
            vec2 uv = (floor(u) - 0.5) * t; // the centre of the lower left texel of the three by three
            vec3 wx = vec3(1.0 - f.x, 1.0, f.x), wy = vec3(1.0 - f.y, 1.0, f.y);
            float sum = 0.0;
            for (int j = 0; j < 3; j++)
            {
                float row = wx.x * step(texture(shadowMap, uv + vec2(0.0, j) * t).r, z)
                          + wx.y * step(texture(shadowMap, uv + vec2(t, j * t)).r, z)
                          + wx.z * step(texture(shadowMap, uv + vec2(2.0 * t, j * t)).r, z);
                sum += wy[j] * row;
            }
            float edge = min(min(c.x, 1.0 - c.x), min(c.y, 1.0 - c.y));
            return sum * 0.25 * clamp(edge * 12.0, 0.0, 1.0);
        }
        #endif

        #ifdef NORMALMAP
        vec3 perturb(vec3 n, vec3 pos, vec2 uv)
        {
            vec3 dp1 = dFdx(pos), dp2 = dFdy(pos);
            vec2 du1 = dFdx(uv), du2 = dFdy(uv);
            vec3 t = dp1 * du2.y - dp2 * du1.y;
            vec3 b = dp2 * du1.x - dp1 * du2.x;
            float invmax = inversesqrt(max(dot(t, t), dot(b, b)) + 1e-12);
            mat3 tbn = mat3(t * invmax, b * invmax, n);
            vec3 m = texture(texture2, uv).xyz * 2.0 - 1.0;
            m.xy *= matSurface.z;
            return normalize(tbn * m);
        }
        #endif

        void main()
        {
        #ifdef ROUNDCUTOUT
            vec2 rc = fragUv - 0.5;
            if (dot(rc, rc) > 0.25) discard;
        #endif
            vec4 base = matColor;
        #ifdef TEXTURE
            base *= texture(texture0, fragUv);
        #endif
            vec3 toEye = viewPos - fragPos;
            float dist = length(toEye);
        #ifdef UNLIT
            finalColor = vec4(applyFog(base.rgb + matEmission, dist, fragPos.y), base.a);
        #else
            vec3 n = normalize(fragNormal);
        #ifdef NORMALMAP
            n = perturb(n, fragPos, fragUv);
        #endif
            float metal = matSurface.x, gloss = matSurface.y;
        #ifdef METALGLOSSMAP
            vec4 mg = texture(texture1, fragUv); metal *= mg.r; gloss *= mg.a;
        #endif

            vec3 V = normalize(toEye);
            vec3 L = sunDir;
            float ndl = dot(n, L);
            float diff = clamp(ndl * 0.8 + 0.2, 0.0, 1.0);
        #ifdef SHADOWS
            // Where the sun grazes a curved surface its own facets meet the picture at a slant and would speckle
            // it: the shadow fades in over the first few degrees of light, as the light itself does.
            float lightLeft = ndl > 0.0 ? 1.0 - shadowAt() * shadowParams.y * smoothstep(0.0, 0.2, ndl) : 1.0;
        #else
            float lightLeft = 1.0;
        #endif
            diff *= lightLeft;
            vec3 amb = mix(ambGround, ambSky, n.y * 0.5 + 0.5);
            vec3 diffColor = base.rgb * (1.0 - 0.8 * metal);
            float r1 = 1.0 - max(dot(n, V), 0.0);
            float r2 = r1 * r1;
            vec3 lit = diffColor * (amb + sunColor * diff) + ambSky * (r2 * r2 * 0.12 * (0.5 + metal));
        #ifdef GLOSS
            if (gloss > 0.02)
            {
                vec3 H = normalize(L + V);
        #ifdef METALGLOSSMAP
                float power = exp2(gloss * 9.0 + 2.0);
                float norm = (power + 8.0) / 60.0;
        #else
                float power = matGloss.x, norm = matGloss.y;
        #endif
                float spec = ndl > 0.0 ? exp2(log2(max(dot(n, H), 1e-4)) * power) * norm : 0.0;
                vec3 specColor = mix(vec3(0.05), base.rgb, metal);
                lit += specColor * sunColor * spec * (0.25 + gloss) * lightLeft;
            }
        #endif

        #ifdef EDGES
            // Face borders: a thin darker band keeps neighbouring blocks of one colour apart. A patch of faces joined
            // into one counts them across in its edge coordinates, whole numbers at the borders between them.
            vec2 f = fract(fragEdge);
            vec2 e = min(f, 1.0 - f);
            vec2 band = max(vec2(0.035), fwidth(fragEdge) * 1.6);
            vec2 s = smoothstep(vec2(0.0), band, e);
            lit *= 1.0 - 0.32 * (1.0 - s.x * s.y) * matSurface.w;
        #endif

        #ifdef GRID
            vec2 g = fragPos.xz / gridParams.x;
            vec2 w = fwidth(g);
            vec2 d = abs(fract(g - 0.5) - 0.5) / max(w, vec2(1e-4));
            float line = 1.0 - min(min(d.x, d.y), 1.0);
            float fade = clamp(1.0 - max(w.x, w.y) * 2.5, 0.0, 1.0);
            lit = mix(lit, gridColor, line * gridParams.y * fade);
        #endif
            lit += matEmission;
            finalColor = vec4(applyFog(lit, dist, fragPos.y), base.a);
        #endif
        }
        """;

    // The sun's depth picture: position only.
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    public const string WaterFragment = "#version 330\n" + Common + """

        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec2 fragEdge;
        uniform vec4 matColor;
        uniform float time;
        // The shore map: red is the depth below the surface (1 for a unit or more), over world X/Z by uvTransform.
        uniform sampler2D texture0;
        uniform vec4 uvTransform;
        out vec4 finalColor;

        void main()
        {
            float depth = texture(texture0, fragPos.xz * uvTransform.xy + uvTransform.zw).r;
            vec3 n = normalize(fragNormal);
            vec2 p = fragPos.xz;
            // Small ripples over the mesh's waves.
            vec2 g = vec2(0.0);
            g += vec2(0.9, 0.3) * cos(dot(p, vec2(0.9, 0.3)) * 1.7 + time * 1.9);
            g += vec2(-0.4, 0.8) * cos(dot(p, vec2(-0.4, 0.8)) * 2.3 + time * 1.4);
            g += vec2(0.2, -1.0) * cos(dot(p, vec2(0.2, -1.0)) * 3.9 + time * 2.6) * 0.5;
            // Ripples smaller than a pixel would only shimmer: fade them out with distance.
            vec2 fw = fwidth(p);
            g *= clamp(1.2 - max(fw.x, fw.y) * 2.5, 0.0, 1.0);
            n = normalize(n + vec3(g.x, 0.0, g.y) * 0.06);
            vec3 V = normalize(viewPos - fragPos);
            vec3 L = normalize(sunDir);
            float facing = max(dot(n, V), 0.0);
            float f1 = 1.0 - facing;
            float f2 = f1 * f1;
            float fres = 0.06 + 0.5 * f2 * f2 * f1;
            vec3 R = reflect(-V, n);
            // The reflected sky, a little deeper in colour than the sky itself so the water reads as water.
            vec3 sky = mix(skyColor(normalize(vec3(R.x, abs(R.y) + 0.15, R.z))), skyTop, 0.35);
            float sr = max(dot(R, L), 0.0);
            float spec = exp2(log2(max(sr, 1e-4)) * 220.0) * 2.0;
            vec3 amb = mix(ambGround, ambSky, 0.8);
            vec3 body = matColor.rgb * (amb * 0.8 + sunColor * max(dot(n, L), 0.0) * 0.45);
            // Crests catch a little more light than troughs.
            body *= 0.9 + 0.25 * clamp(n.y * 4.0 - 3.0, 0.0, 1.0) + 0.1 * (g.x + g.y) * 0.3;
            vec3 c = mix(body, sky, fres) + sunColor * spec;
            float a = clamp(mix(matColor.a, 1.0, fres) + spec, 0.0, 1.0);
            // Towards the shore the water thins out to nothing, with a pale rim where it laps the sand.
            c = mix(c, vec3(0.92, 0.96, 1.0), (1.0 - smoothstep(0.0, 0.18, depth)) * 0.35);
            a *= smoothstep(0.0, 0.5, depth);
            finalColor = vec4(applyFog(c, length(viewPos - fragPos), fragPos.y), a);
        }
        """;

    // The sky behind everything, drawn last behind the depth of the world: the colour of the view ray through each pixel, with a glow around the sun.
    // The sky quad is drawn in pixels (y down); each corner finds its view ray, the pixels interpolate it.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 invViewProj;
        uniform vec2 screenSize;
        uniform vec3 viewPos;
        out vec3 rayDir;
        void main()
        {
            vec2 ndc = vec2(vertexPosition.x / screenSize.x * 2.0 - 1.0, 1.0 - vertexPosition.y / screenSize.y * 2.0);
            vec4 far = invViewProj * vec4(ndc, 1.0, 1.0);
            rayDir = far.xyz / far.w - viewPos;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // At the far end of the depth range: drawn after the world, it fills only what the world left empty.
            gl_Position.z = 0.999999 * gl_Position.w;
        }
        """;

    public const string SkyFragment = "#version 330\n" + Common + """

        in vec3 rayDir;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(rayDir);
            vec3 c = skyColor(dir);
            float s = max(dot(dir, normalize(sunDir)), 0.0);
            float s4 = s * s; s4 *= s4;
            float s12 = s4 * s4 * s4;
            c += sunColor * (smoothstep(0.9985, 0.9995, s) * 1.5 + s12 * 0.12);
            finalColor = vec4(c, 1.0);
        }
        """;
}
