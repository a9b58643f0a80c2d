namespace Rimbo.Game.Aquarium;

/// <summary>
/// "Hidden/Custom/PostTestShader": shifts the picture by two layers of the scrolling normal map.
/// The layers move by whole texture widths over one phase, so the wrap from 1 back to 0 is seamless.
/// </summary>
public static class PostTestShader
{
    public const string Name = "Hidden/Custom/PostTestShader";

    public const string Source = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D _MainTex;
        uniform sampler2D _NormalTexture;
        uniform float _Scale;
        uniform float _Speed;
        uniform vec4 _ScreenParams;

        void main()
        {
            vec2 uv = fragTexCoord;
            // Square texels of the normal map whatever the screen's shape: 1.6 tiles across the short side.
            vec2 aspect = _ScreenParams.x < _ScreenParams.y
                ? vec2(1.0, _ScreenParams.y / _ScreenParams.x)
                : vec2(_ScreenParams.x / _ScreenParams.y, 1.0);
            vec2 p = uv * aspect * 1.6;
            vec2 n1 = texture(_NormalTexture, p + vec2(_Speed, 0.0)).xy * 2.0 - 1.0;
            vec2 n2 = texture(_NormalTexture, p * 0.7 + vec2(-_Speed, 2.0 * _Speed)).xy * 2.0 - 1.0;
            vec2 offset = (n1 + n2) * (0.0035 * _Scale) / aspect;
            finalColor = vec4(texture(_MainTex, clamp(uv + offset, vec2(0.001), vec2(0.999))).rgb, 1.0);
        }
        """;
}
