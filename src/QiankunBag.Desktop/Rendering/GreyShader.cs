using Raylib_cs;

namespace QiankunBag.Desktop;

/// <summary>
/// Draws a picture in grey, keeping its alpha: how an unavailable widget shows. Done in a shader so the
/// picture stays where it is in the atlas instead of having a grey copy of its own.
/// </summary>
internal sealed unsafe class GreyShader : IDisposable
{
    // raylib's default vertex shader feeds these; the weights are the usual luma ones
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            float l = dot(t.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(l, l, l, t.a) * colDiffuse * fragColor;
        }
        """;

    private Shader _shader;
    private bool _tried;

    /// <summary>The shader, loaded the first time; null when this GL cannot compile it (then pictures draw in colour).</summary>
    public Shader? Get()
    {
        if (!_tried)
        {
            _tried = true;
            var fs = System.Text.Encoding.UTF8.GetBytes(Fragment + "\0");
            fixed (byte* f = fs) _shader = Raylib.LoadShaderFromMemory(null, (sbyte*)f);
        }
        return _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault() ? _shader : null;
    }

    public void Dispose()
    {
        if (_shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
