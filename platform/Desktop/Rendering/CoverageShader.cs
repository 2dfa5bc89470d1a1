using Raylib_cs;

namespace Casus.Desktop.Rendering;

/// <summary>
/// Draws textures of one channel, glyph coverage, as premultiplied colour: the channel stands for all four
/// of the texel, so a font atlas takes one byte a texel instead of two. Textures are drawn through it while
/// they are registered here (font atlases register theirs). Where the shader cannot be made (a GL without
/// it), <see cref="Available"/> is false and atlases keep two channels for the library's own shader.
/// </summary>
internal sealed unsafe class CoverageShader : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord).r * colDiffuse * fragColor;
        }
        """;

    private readonly HashSet<uint> _textures = new();
    private Shader _shader;

    public CoverageShader()
    {
        var code = System.Text.Encoding.UTF8.GetBytes(Fragment + "\0");
        fixed (byte* fs = code)
        {
            // No vertex shader of its own: the library's default one feeds fragTexCoord and fragColor.
            _shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        }
        // A shader that does not compile comes back as the library's default one.
        Available = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
    }

    /// <summary>Whether one-channel atlases can be drawn.</summary>
    public bool Available { get; }

    public void Register(uint texture) => _textures.Add(texture);

    public void Forget(uint texture) => _textures.Remove(texture);

    /// <summary>Whether a texture is drawn through this shader.</summary>
    public bool Draws(uint texture) => Available && _textures.Contains(texture);

    /// <summary>Draws what follows through the shader (the batch so far is sent first).</summary>
    public void Begin() => Raylib.BeginShaderMode(_shader);

    /// <summary>Back to the library's shader.</summary>
    public void End() => Raylib.EndShaderMode();

    public void Dispose()
    {
        if (Available) Raylib.UnloadShader(_shader);
        _shader = default;
        _textures.Clear();
    }
}
