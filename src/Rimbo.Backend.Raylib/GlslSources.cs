/*
 * Holds the shader programs as compile-time strings, joined by text alone, so order matters.
 * LitFragment and UnlitFragment start with DepthTintFunction and carry no #version line, so one
 * must come before them, followed by any CUTOUT or FIN define. Without FIN, LitFragment also calls
 * causticAt, so CausticsPrelude has to precede it. Both read the varyings that MeshVertex writes,
 * matched by name and type. The full-screen passes bring their own #version and form a chain:
 * DepthNormalsFragment packs view normal and depth into four channels, AoFragment unpacks them
 * with the same uProj into an occlusion value, and CompositeFragment multiplies that into the
 * picture.
 */
namespace Rimbo.Backend.Raylib;

/// <summary>
/// Our GLSL 330 programs. Matrices arrive in the engine's row-vector convention, so positions
/// are transformed as <c>v * M</c>. The world is left-handed; the projection keeps +x to the right.
/// </summary>
internal static class GlslSources
{
    /// <summary>
    /// Attribute locations 0 to 4 must stay equal to those GpuResources.Write binds (position, uv,
    /// normal, colour, tangent); it fills a missing stream with a default, such as +Y for normals.
    /// With the vector on the left, each result component is a dot product with one matrix column,
    /// so translation sits in the w of the first three columns: (1, 2, 3, 1) moved by 5 along x
    /// gives (6, 2, 3, 1). Cutting a matrix to mat3 drops that translation, which directions must
    /// not take. Tangents follow the surface through uModel, normals use uNormalMatrix, and tangent
    /// w passes unchanged because its sign orients the bitangent in LitFragment.
    /// </summary>
    public const string MeshVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in vec4 vertexTangent;
        uniform mat4 uModel;
        uniform mat4 uViewProj;
        uniform mat4 uNormalMatrix;
        out vec3 vWorld;
        out vec2 vUv;
        out vec3 vNormal;
        out vec4 vTangent;
        out vec4 vColor;
        void main() {
            vec4 world = vec4(vertexPosition, 1.0) * uModel;
            vWorld = world.xyz;
            vUv = vertexTexCoord;
            mat3 nm = mat3(uNormalMatrix);
            vNormal = vertexNormal * nm;
            vTangent = vec4(vertexTangent.xyz * mat3(uModel), vertexTangent.w);
            vColor = vertexColor;
            gl_Position = world * uViewProj;
        }
        """;

    /// <summary>Put before <see cref="LitFragment"/>: the caustic light's uniforms and its pattern.</summary>
    public const string CausticsPrelude = """
        uniform sampler2D _CausticTex;
        uniform vec4 uCaustics;      // phase, 1 / world units per tile, strength, 0
        uniform vec4 uCausticLight;  // direction towards the light
        uniform vec4 uCausticColor;  // the light's colour * intensity

        """ + Rimbo.Engine.Rendering.CausticsGlsl.Function + "\n";

    /// <summary>
    /// Put into <see cref="LitFragment"/> and <see cref="UnlitFragment"/>: far things fade into
    /// the colour they are seen through, by their distance along the camera's view (off while
    /// the amount is 0). The same rule as the engine's DepthTint.
    /// </summary>
    public const string DepthTintFunction = """
        uniform vec4 uDepthTint;       // rgb what far things fade into, a the most of it (0: none)
        uniform vec4 uDepthTintRange;  // distance where it starts, 1 / distance over which it grows
        uniform vec4 uViewForward;     // the camera's forward in world space
        // (x / (x + 1) rises like 1 - exp(-x), for less work per pixel.) Additive light fades out.
        vec3 depthTinted(vec3 c, vec3 world, vec3 cameraPos, bool additive) {
            if (uDepthTint.a <= 0.0) return c;
            float far = max(dot(world - cameraPos, uViewForward.xyz) - uDepthTintRange.x, 0.0) * uDepthTintRange.y;
            float t = uDepthTint.a * far / (far + 1.0);
            return additive ? c * (1.0 - t) : mix(c, uDepthTint.rgb, t);
        }

        """;

    /// <summary>Shared by Lit and Fin; FIN is defined for fins.</summary>
    public const string LitFragment = DepthTintFunction + """
        in vec3 vWorld;
        in vec2 vUv;
        in vec3 vNormal;
        in vec4 vTangent;
        in vec4 vColor;
        uniform sampler2D _MainTex;
        uniform sampler2D _BumpMap;
        uniform sampler2D _DetailAlbedoMap;
        uniform vec4 _MainTex_ST;
        uniform vec4 _BumpMap_ST;
        uniform vec4 _DetailAlbedoMap_ST;
        uniform vec4 _Color;
        uniform vec4 _SpecColor;
        uniform vec4 _RimColor;
        uniform vec4 _EmissionColor;
        uniform float _Glossiness;
        uniform float _Metallic;
        uniform float _RimPower;
        uniform float _BumpScale;
        uniform float _DetailStrength;
        uniform float _Translucency;
        uniform float _Cutoff;
        uniform int uFlags;          // 1 normal map, 2 detail map, 4 caustics, 8 alpha 1, 16 alpha marks caustics for the water pass, 32 additive
        uniform vec3 uCameraPos;
        uniform vec3 uAmbientSky;
        uniform vec3 uAmbientGround;
        uniform int uLightCount;
        uniform vec4 uLightPos[4];   // w = 0: xyz is the direction towards the light; w = 1: a position
        uniform vec4 uLightColor[4]; // rgb = colour * intensity, a = range
        out vec4 finalColor;

        // The normal the highlight, rim and fresnel use: mostly the smooth surface, a little of
        // the relief. From the full relief the sheen along the back breaks into a glint on every
        // scale, and the rim at the silhouette into a dotted line.
        vec3 highlightNormal(vec3 nSurface, vec3 nRelief) {
            return normalize(mix(nSurface, nRelief, 0.15));
        }

        // The rim light and the grazing-angle reflection peak in a pixel-thin line at the
        // silhouette, where it steps along the pixel grid as a dotted line: let them fade out over
        // the last few degrees, so the glow lies just inside the outline instead.
        float silhouetteFade(float ndv) {
            return smoothstep(0.0, 0.12, ndv);
        }

        // Scales smaller than a few pixels cannot show as scales: their grooves, and how much a
        // mip level shortens the normals of one column of scales against the next, only add up
        // to stripes along the body. Fade the relief and its widening of the highlight out as
        // the map is shrunk on screen.
        float reliefAtSize(float texelsPerPixel) {
            return 1.0 - 0.9 * smoothstep(1.0, 3.0, texelsPerPixel);
        }

        // Dark vertex colours mark hollows (the inside of the mouth): no sky or light is
        // reflected from in there.
        float hollowLight(vec3 vertexColor) {
            return clamp(max(vertexColor.r, max(vertexColor.g, vertexColor.b)) * 1.25 - 0.25, 0.0, 1.0);
        }

        void main() {
            vec4 albedo = texture(_MainTex, vUv * _MainTex_ST.xy + _MainTex_ST.zw) * _Color * vColor;
        #ifdef CUTOUT
            if (albedo.a < _Cutoff) discard;
        #endif
            if ((uFlags & 2) != 0) {
                vec3 detail = texture(_DetailAlbedoMap, vUv * _DetailAlbedoMap_ST.xy + _DetailAlbedoMap_ST.zw).rgb * 2.0;
                albedo.rgb *= mix(vec3(1.0), detail, _DetailStrength);
            }
            vec3 n = normalize(vNormal);
        #ifdef FIN
            if (!gl_FrontFacing) n = -n;
        #endif
            float gloss = clamp(_Glossiness, 0.0, 1.0);
            float specPower = exp2(gloss * 10.0 + 1.0);
            vec3 nSurface = n;
            if ((uFlags & 1) != 0) {
                vec3 t = normalize(vTangent.xyz - n * dot(n, vTangent.xyz));
                vec3 b = cross(n, t) * (vTangent.w < 0.0 ? -1.0 : 1.0);
                vec2 bumpUv = vUv * _BumpMap_ST.xy + _BumpMap_ST.zw;
                vec3 tn = texture(_BumpMap, bumpUv).xyz * 2.0 - 1.0;
                // Where the mip chain averages diverging normals the vector comes out short: widen
                // the highlight by as much (Toksvig), so far scales shimmer softly instead of sparkling.
                float len = clamp(length(tn), 0.0, 1.0);
                // Magnified, a bilinear normal map is flat between texels: a needle-sharp highlight
                // would trace the texel grid, so cap the sharpness by how many pixels a texel covers.
                vec2 texels = fwidth(bumpUv) * vec2(textureSize(_BumpMap, 0));
                float texelsPerPixel = max(max(texels.x, texels.y), 1e-4);
                float relief = reliefAtSize(texelsPerPixel);
                tn.xy *= _BumpScale * relief;
                float spread = max(1.0 - len - 0.004, 0.0) * relief; // 8-bit texels are never exactly unit length
                specPower *= len / (len + specPower * spread);
                specPower = min(specPower, mix(24.0, 256.0, clamp(texelsPerPixel, 0.0, 1.0)));
                n = normalize(t * tn.x + b * tn.y + n * max(tn.z, 0.001));
            }
            // The highlight follows the relief only in part: scales shade the flank, while the
            // sheen along the back stays one smooth streak rather than a glint on every scale.
            vec3 ns = highlightNormal(nSurface, n);
        #ifdef FIN
            // Membranes are satiny, not glassy: a broad soft sheen rather than glints on the ray ridges.
            specPower = min(specPower, 40.0);
        #endif
            vec3 v = normalize(uCameraPos - vWorld);
            // Rim and fresnel from the softened normal too: from the full relief they flicker
            // scale by scale into a dotted line along the silhouette.
            float ndv = max(dot(ns, v), 0.0);
            float specNorm = (specPower + 8.0) * 0.04;
            vec3 specColor = mix(_SpecColor.rgb, albedo.rgb, _Metallic);
            vec3 diffuseColor = albedo.rgb * (1.0 - _Metallic * 0.8);

            // Hemisphere ambient: sky from above, ground from below.
            vec3 diffuse = mix(uAmbientGround, uAmbientSky, n.y * 0.5 + 0.5);
            vec3 specular = vec3(0.0);
            for (int i = 0; i < 4; i++) {
                if (i >= uLightCount) break;
                vec3 l; float atten = 1.0;
                if (uLightPos[i].w == 0.0) l = uLightPos[i].xyz;
                else {
                    vec3 d = uLightPos[i].xyz - vWorld;
                    float dist = length(d);
                    l = d / max(dist, 1e-4);
                    float r = clamp(1.0 - dist / uLightColor[i].a, 0.0, 1.0);
                    atten = r * r;
                }
                float ndl = dot(n, l);
                diffuse += uLightColor[i].rgb * max(ndl, 0.0) * atten;
        #ifdef FIN
                diffuse += uLightColor[i].rgb * max(-ndl, 0.0) * atten * _Translucency;
        #endif
                vec3 h = normalize(l + v);
                specular += uLightColor[i].rgb * pow(max(dot(ns, h), 0.0), specPower) * specNorm * atten * step(0.0, dot(ns, l));
            }
            // A wet look: a soft reflection of the ambient light, strongest at grazing angles.
            float fresnel = pow(1.0 - ndv, 5.0) * silhouetteFade(ndv);
            vec3 r = reflect(-v, ns);
            vec3 env = mix(uAmbientGround, uAmbientSky, r.y * 0.5 + 0.5);
            vec3 color = diffuseColor * diffuse + specColor * specular
                       + env * mix(specColor, vec3(1.0), fresnel) * (gloss * gloss) * (0.15 + 0.85 * fresnel);
            color += _RimColor.rgb * _RimColor.a * pow(1.0 - ndv, max(_RimPower, 0.01)) * silhouetteFade(ndv);
            color = diffuseColor * diffuse + (color - diffuseColor * diffuse) * hollowLight(vColor.rgb);
            color += _EmissionColor.rgb;
            // Light through the rippled surface, on what faces it (moving things only: the
            // kept still scenery gets the same light from the water pass).
            // Fish swim nearer the surface, where the network is finer and brighter than on the sand.
            // Not on fins: a thin membrane stands mostly edge-on to the light from above, so the
            // pattern's two reads bought no light one could see, at about a third of a fin's cost.
        #ifndef FIN
            if ((uFlags & 4) != 0)
                color += diffuseColor * uCausticColor.rgb * (uCaustics.z * 1.5)
                       * causticAt(_CausticTex, vWorld, uCausticLight.xyz, uCaustics * vec4(1.0, 2.0, 1.0, 1.0))
                       * max(dot(n, uCausticLight.xyz), 0.0);
        #endif
            color = depthTinted(color, vWorld, uCameraPos, (uFlags & 32) != 0);
            float alpha = albedo.a;
            // In the post-processed picture alpha tells the water pass where to lay caustics:
            // 1 nowhere (moving things have theirs), 1 - w / 2 on still scenery that takes w of
            // them: what faces up into the light, less where it is seen at a grazing angle (there
            // the pattern would squeeze into busy stripes).
            if ((uFlags & 8) != 0) alpha = 1.0;
            if ((uFlags & 16) != 0) {
                float w = max(dot(nSurface, uCausticLight.xyz), 0.0) * smoothstep(0.35, 0.75, nSurface.y)
                        * smoothstep(0.02, 0.25, dot(nSurface, v));
                alpha = 1.0 - 0.5 * w;
            }
            finalColor = vec4(color, alpha);
        }
        """;

    /// <summary>Texture times colour; CUTOUT discards below _Cutoff (only cutout programs may discard, so the others keep early depth rejection).</summary>
    public const string UnlitFragment = DepthTintFunction + """
        in vec3 vWorld;
        in vec2 vUv;
        in vec3 vNormal;
        in vec4 vTangent;
        in vec4 vColor;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform vec4 _Color;
        uniform float _Cutoff;
        uniform int uFlags;          // 32 additive
        uniform vec3 uCameraPos;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(_MainTex, vUv * _MainTex_ST.xy + _MainTex_ST.zw) * _Color * vColor;
        #ifdef CUTOUT
            if (c.a < _Cutoff) discard;
        #endif
            finalColor = vec4(depthTinted(c.rgb, vWorld, uCameraPos, (uFlags & 32) != 0), c.a);
        }
        """;

    // ------------------------------------------------------------------ full-screen passes
    // These run with raylib's default vertex stage, which hands over fragTexCoord and fragColor.

    /// <summary>Depth buffer to the depth-and-normals texture: view normal xy in rg, linear depth / far in ba.</summary>
    public const string DepthNormalsFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D uDepth;
        uniform vec4 uProj;   // near, far, tan(fov/2) * aspect, tan(fov/2)
        out vec4 finalColor;
        float linearDepth(float d) {
            float z = d * 2.0 - 1.0;
            return 2.0 * uProj.x * uProj.y / (uProj.y + uProj.x - z * (uProj.y - uProj.x));
        }
        vec3 viewPos(vec2 uv, float z) {
            return vec3((uv * 2.0 - 1.0) * uProj.zw * z, z);
        }
        void main() {
            // One exact depth texel per output pixel: sampling between texels would make the
            // spacing of neighbouring samples uneven and the derived normals striped.
            ivec2 size = textureSize(uDepth, 0);
            ivec2 texel = min(ivec2(gl_FragCoord.xy * 2.0), size - 1);
            float d = texelFetch(uDepth, texel, 0).r;
            float z = linearDepth(d);
            vec3 p = viewPos((vec2(texel) + 0.5) / vec2(size), z);
            vec3 n = normalize(cross(dFdy(p), dFdx(p)));
            if (d >= 1.0) n = vec3(0.0, 0.0, -1.0);
            float depth01 = clamp(z / uProj.y, 0.0, 1.0);
            float hi = floor(depth01 * 255.0) / 255.0;
            float lo = fract(depth01 * 255.0);
            finalColor = vec4(n.xy * 0.5 + 0.5, hi, lo);
        }
        """;

    /// <summary>Half-resolution ambient occlusion from the depth-and-normals texture: six taps on a disc turned per pixel.</summary>
    public const string AoFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D uDepthNormals;
        uniform vec4 uProj;     // near, far, tan(fov/2) * aspect, tan(fov/2)
        uniform vec4 uParams;   // radius (world), intensity, 0, 0
        out vec4 finalColor;
        float depthAt(vec2 uv) { vec2 ba = texture(uDepthNormals, uv).ba; return (ba.x + ba.y / 255.0) * uProj.y; }
        vec3 viewPos(vec2 uv, float z) { return vec3((uv * 2.0 - 1.0) * uProj.zw * z, z); }
        void main() {
            vec4 dn = texture(uDepthNormals, fragTexCoord);
            float z = (dn.b + dn.a / 255.0) * uProj.y;
            if (z >= uProj.y * 0.999) { finalColor = vec4(1.0); return; }
            vec2 nxy = dn.rg * 2.0 - 1.0;
            vec3 n = vec3(nxy, -sqrt(max(1.0 - dot(nxy, nxy), 0.0)));
            vec3 p = viewPos(fragTexCoord, z);
            float angle = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715)))) * 6.2831853;
            vec2 screenRadius = uParams.x / (uProj.zw * z) * 0.5;
            float occlusion = 0.0;
            for (int i = 0; i < 6; i++) {
                float a = angle + float(i) * 2.3999632;
                float r = (float(i) + 0.5) / 6.0;
                vec2 uv = fragTexCoord + vec2(cos(a), sin(a)) * screenRadius * r;
                vec3 q = viewPos(uv, depthAt(uv));
                vec3 d = q - p;
                float dist = length(d);
                float ndd = dot(n, d) / max(dist, 1e-4);
                float range = clamp(uParams.x / max(dist, 1e-4) - 0.5, 0.0, 1.0);
                occlusion += max(ndd - 0.1, 0.0) * range;
            }
            float ao = clamp(1.0 - occlusion / 6.0 * uParams.y * 1.6, 0.0, 1.0);
            finalColor = vec4(ao, ao, ao, 1.0);
        }
        """;

    /// <summary>The last pass: occlusion (softened by four bilinear taps), colour grading, vignette.</summary>
    public const string CompositeFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D uAo;
        uniform int uFlags;          // 1 ambient occlusion, 2 grading, 4 gamma other than 1, 8 scaled up
        uniform vec4 uAoTexel;       // 1/width, 1/height of the occlusion texture, amount, 0
        uniform vec4 uBalance;       // rgb white-balance * filter * exposure, a = contrast
        uniform vec4 uLift;          // rgb lift, a = saturation
        uniform vec4 uGamma;         // rgb 1/gamma, a = vignette
        uniform vec4 uGain;          // rgb gain
        out vec4 finalColor;
        void main() {
            // At the same size the picture is read texel for texel: no filtering, the cheapest
            // read there is. Drawn smaller than the window, it is scaled up with linear filtering.
            vec3 c = (uFlags & 8) != 0 ? texture(texture0, fragTexCoord).rgb
                                       : texelFetch(texture0, ivec2(gl_FragCoord.xy), 0).rgb;
            if ((uFlags & 1) != 0) {
                // Two bilinear taps half a texel apart on the diagonal average 2 x 4 occlusion texels.
                vec2 o = uAoTexel.xy * 0.5;
                float ao = texture(uAo, fragTexCoord + o).r + texture(uAo, fragTexCoord - o).r;
                c *= mix(1.0, ao * 0.5, uAoTexel.z);
            }
            if ((uFlags & 2) != 0) {
                c *= uBalance.rgb;
                c = (c - 0.5) * uBalance.a + 0.5;
                float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
                c = mix(vec3(l), c, uLift.a);
                c = max(c * uGain.rgb + uLift.rgb * (1.0 - c), 0.0);
                if ((uFlags & 4) != 0) c = pow(c, uGamma.rgb);
                vec2 d = fragTexCoord - 0.5;
                c *= 1.0 - uGamma.a * smoothstep(0.2, 0.8, dot(d, d) * 2.0);
            }
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    /// <summary>
    /// The picture drawn smaller than the window, scaled up to it: one linear read per window
    /// pixel and nothing else, the least a full-size pass can cost.
    /// </summary>
    public const string ScaleUpFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0); }
        """;

    /// <summary>Put before a custom effect's source when it has no #version line of its own.</summary>
    public const string CustomPrelude = "#version 330\n";
}
