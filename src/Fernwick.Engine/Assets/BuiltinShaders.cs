namespace Fernwick.Engine;

/// <summary>The shaders every world has: textured, vertex-coloured quads for sprites and UI.</summary>
internal static class BuiltinShaders
{
    public const string SpritesDefault = "Sprites/Default";
    public const string UIDefault = "UI/Default";

    internal const string SpriteSource = """
        #version 330 core
        uniform mat4 _MatrixVP;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        #ifdef VERTEX
        layout(location = 0) in vec3 position;
        layout(location = 1) in vec4 color;
        layout(location = 2) in vec2 uv;
        out vec4 vColor;
        out vec2 vUV;
        void main() {
            vColor = color * _Color;
            vUV = uv;
            gl_Position = _MatrixVP * vec4(position, 1.0);
        }
        #endif
        #ifdef FRAGMENT
        in vec4 vColor;
        in vec2 vUV;
        out vec4 fragColor;
        void main() {
            fragColor = texture(_MainTex, vUV) * vColor;
        }
        #endif
        """;

    // UI adds a clip rectangle (in canvas units) outside which fragments are dropped. The vertex
    // stage and the clip test are shared with the other canvas shaders (text).
    internal const string ClippedVertexStage = """
        #ifdef VERTEX
        layout(location = 0) in vec3 position;
        layout(location = 1) in vec4 color;
        layout(location = 2) in vec2 uv;
        out vec4 vColor;
        out vec2 vUV;
        out vec2 vPos;
        void main() {
            vColor = color * _Color;
            vUV = uv;
            vPos = position.xy;
            gl_Position = _MatrixVP * vec4(position, 1.0);
        }
        #endif

        """;

    /// <summary>The fragment stage's inputs and the clip test, for the start of its main().</summary>
    internal const string ClippedFragmentInputs = """
        in vec4 vColor;
        in vec2 vUV;
        in vec2 vPos;
        out vec4 fragColor;
        #define CLIP_TEST if (_UseClipRect > 0.5 && (vPos.x < _ClipRect.x || vPos.y < _ClipRect.y || vPos.x >= _ClipRect.z || vPos.y >= _ClipRect.w)) discard;

        """;

    const string UISource = """
        #version 330 core
        uniform mat4 _MatrixVP;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _ClipRect;
        uniform float _UseClipRect;

        """ + ClippedVertexStage + """
        #ifdef FRAGMENT

        """ + ClippedFragmentInputs + """
        void main() {
            CLIP_TEST
            fragColor = texture(_MainTex, vUV) * vColor;
        }
        #endif
        """;

    public static Dictionary<string, Shader> Create() => new(StringComparer.Ordinal)
    {
        [SpritesDefault] = new Shader(SpritesDefault, SpriteSource),
        [UIDefault] = new Shader(UIDefault, UISource),
        [DistanceFieldShader.Name] = new Shader(DistanceFieldShader.Name, DistanceFieldShader.Source),
    };
}
