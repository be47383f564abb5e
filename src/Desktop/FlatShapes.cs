using Raylib_cs;

namespace Skyfling.Desktop;

/// <summary>
/// The shader for untextured 2D shapes (the sky, the scenery, the UI's panels, buttons and icons):
/// the vertex colour and nothing else. Raylib draws every shape with its one-pixel white texture,
/// and in software GL that texture read is paid for every pixel: leaving it out halves the cost of a
/// screen of flat fill. Texts and pictures keep raylib's own shader.
/// </summary>
internal sealed class FlatShapes : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private Shader _shader;
    private bool _on;

    public FlatShapes()
    {
        _shader = Raylib.LoadShaderFromMemory(null, Fragment); // raylib's own vertex shader
    }

    /// <summary>Draws what follows as flat shapes (<paramref name="on"/>) or with raylib's shader; a change flushes the batch.</summary>
    public void Use(bool on)
    {
        if (on == _on || _shader.Id == 0) return;
        _on = on;
        if (on) Raylib.BeginShaderMode(_shader);
        else Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        Use(false);
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
