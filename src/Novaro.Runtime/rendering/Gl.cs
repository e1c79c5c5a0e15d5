/*
 * Calls OpenGL through raw function pointers that Load copies, once, out of the raylib native
 * library. The wrappers use those pointers without a check, so Load has to succeed before any of
 * them runs, and the calls act on whichever context is current on the calling thread. A shader
 * program is built by compiling two stages with CompileShader, joining them with LinkProgram, and
 * then asking for locations by name. Uniform setters write to the program last made current by
 * UseProgram, and draws use the buffers and textures bound at that moment, so the order of calls
 * matters.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Novaro.Runtime.Rendering;

/// <summary>
/// The few OpenGL entry points that rlgl does not wrap (point topology, index ranges with an
/// explicit primitive, read-back, shader logs). They come from the function pointers raylib's
/// own loader filled in, so they address the very context raylib made current.
/// </summary>
internal static unsafe class Gl
{
    /// <summary>
    /// These are the numbers of the GL headers, handed to the driver unchanged, so a wrong one
    /// shows up only as a GL error or wrong drawing, never at compile time.
    /// </summary>
    public const int Points = 0x0000;
    public const int Triangles = 0x0004;
    public const int UnsignedShort = 0x1403;
    public const int UnsignedByte = 0x1401;
    public const int Float = 0x1406;
    public const int Rgba = 0x1908;
    public const int PackAlignment = 0x0D05;
    public const int UnpackAlignment = 0x0CF5;
    public const int MaxTextureSize = 0x0D33;
    public const int ProgramPointSize = 0x8642;
    public const int VertexShader = 0x8B31;
    public const int FragmentShader = 0x8B30;
    public const int CompileStatus = 0x8B81;
    public const int LinkStatus = 0x8B82;
    public const int InfoLogLength = 0x8B84;
    public const int FramebufferBinding = 0x8CA6;
    public const int Framebuffer = 0x8D40;
    public const int ArrayBuffer = 0x8892;
    public const int StreamDraw = 0x88E0;

    /// <summary>
    /// Set only after the last pointer is resolved, so a Load that threw halfway starts over on the
    /// next call.
    /// </summary>
    private static bool _loaded;
    /// <summary>
    /// Each signature must match the C prototype exactly, since nothing is marshalled or checked:
    /// enums and sizes travel as int, object names as uint, byte offsets and buffer sizes as nint.
    /// </summary>
    private static delegate* unmanaged<int, int, int, nint, void> _drawElements;
    private static delegate* unmanaged<int, int, int, void> _drawArrays;
    private static delegate* unmanaged<int, void> _enable;
    private static delegate* unmanaged<int, int, int, int, int, int, void*, void> _readPixels;
    private static delegate* unmanaged<int, int*, void> _getIntegerv;
    private static delegate* unmanaged<int, int, void> _pixelStorei;
    private static delegate* unmanaged<int, uint> _createShader;
    private static delegate* unmanaged<uint, int, byte**, int*, void> _shaderSource;
    private static delegate* unmanaged<uint, void> _compileShader;
    private static delegate* unmanaged<uint, int, int*, void> _getShaderiv;
    private static delegate* unmanaged<uint, int, int*, byte*, void> _getShaderInfoLog;
    private static delegate* unmanaged<uint> _createProgram;
    private static delegate* unmanaged<uint, uint, void> _attachShader;
    private static delegate* unmanaged<uint, uint, byte*, void> _bindAttribLocation;
    private static delegate* unmanaged<uint, void> _linkProgram;
    private static delegate* unmanaged<uint, int, int*, void> _getProgramiv;
    private static delegate* unmanaged<uint, int, int*, byte*, void> _getProgramInfoLog;
    private static delegate* unmanaged<uint, void> _deleteShader;
    private static delegate* unmanaged<uint, void> _deleteProgram;
    private static delegate* unmanaged<uint, byte*, int> _getUniformLocation;
    private static delegate* unmanaged<void> _finish;
    private static delegate* unmanaged<uint, void> _useProgram;
    private static delegate* unmanaged<int, void> _activeTexture;
    private static delegate* unmanaged<int, uint, void> _bindTexture;
    private static delegate* unmanaged<int, int, void> _uniform1i;
    private static delegate* unmanaged<int, int, float*, void> _uniform1fv;
    private static delegate* unmanaged<int, int, float*, void> _uniform2fv;
    private static delegate* unmanaged<int, int, float*, void> _uniform3fv;
    private static delegate* unmanaged<int, int, float*, void> _uniform4fv;
    /// <summary>
    /// The byte is GL's one-byte boolean for "transpose"; a C# bool is avoided because its
    /// marshalling is not plain.
    /// </summary>
    private static delegate* unmanaged<int, int, byte, float*, void> _uniformMatrix4fv;
    private static delegate* unmanaged<int, uint, void> _bindBuffer;
    private static delegate* unmanaged<int, nint, void*, int, void> _bufferData;
    private static delegate* unmanaged<uint, float, float, float, float, void> _vertexAttrib4f;
    private static delegate* unmanaged<uint, byte*, int> _getAttribLocation;

    /// <summary>Resolves the entry points once the context exists; throws when raylib does not expose them.</summary>
    public static void Load()
    {
        if (_loaded)
            return;
        // The search starts from the binding assembly so that it finds the library the bindings
        // themselves use; another copy would have its own loader slots, not filled by the window's
        // set-up. The handle is not freed here, which keeps the pointers valid.
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories);
        nint P(string name)
        {
            // The export is a variable holding a function pointer, not the function itself:
            // "glEnable" is looked up as "glad_glEnable", which gives the variable's address.
            if (!NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot))
                throw new InvalidOperationException($"The raylib library does not expose {name}; the renderer needs a raylib build that exports its GL loader.");
            // One dereference turns the slot's address into the function's address; calling the
            // slot directly would execute data.
            var fn = *(nint*)slot;
            // The slot exists in the library from the start but stays zero until raylib's loader
            // has run with a context, hence the different message.
            if (fn == 0)
                throw new InvalidOperationException($"OpenGL function {name} is not loaded; was the window opened?");
            return fn;
        }

        // The casts are unchecked, so the name, the cast and the field's type have to be changed
        // together.
        _drawElements = (delegate* unmanaged<int, int, int, nint, void>)P("glDrawElements");
        _drawArrays = (delegate* unmanaged<int, int, int, void>)P("glDrawArrays");
        _enable = (delegate* unmanaged<int, void>)P("glEnable");
        _readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)P("glReadPixels");
        _getIntegerv = (delegate* unmanaged<int, int*, void>)P("glGetIntegerv");
        _pixelStorei = (delegate* unmanaged<int, int, void>)P("glPixelStorei");
        _createShader = (delegate* unmanaged<int, uint>)P("glCreateShader");
        _shaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)P("glShaderSource");
        _compileShader = (delegate* unmanaged<uint, void>)P("glCompileShader");
        _getShaderiv = (delegate* unmanaged<uint, int, int*, void>)P("glGetShaderiv");
        _getShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)P("glGetShaderInfoLog");
        _createProgram = (delegate* unmanaged<uint>)P("glCreateProgram");
        _attachShader = (delegate* unmanaged<uint, uint, void>)P("glAttachShader");
        _bindAttribLocation = (delegate* unmanaged<uint, uint, byte*, void>)P("glBindAttribLocation");
        _linkProgram = (delegate* unmanaged<uint, void>)P("glLinkProgram");
        _getProgramiv = (delegate* unmanaged<uint, int, int*, void>)P("glGetProgramiv");
        _getProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)P("glGetProgramInfoLog");
        _deleteShader = (delegate* unmanaged<uint, void>)P("glDeleteShader");
        _deleteProgram = (delegate* unmanaged<uint, void>)P("glDeleteProgram");
        _getUniformLocation = (delegate* unmanaged<uint, byte*, int>)P("glGetUniformLocation");
        _finish = (delegate* unmanaged<void>)P("glFinish");
        _useProgram = (delegate* unmanaged<uint, void>)P("glUseProgram");
        _activeTexture = (delegate* unmanaged<int, void>)P("glActiveTexture");
        _bindTexture = (delegate* unmanaged<int, uint, void>)P("glBindTexture");
        _uniform1i = (delegate* unmanaged<int, int, void>)P("glUniform1i");
        _uniform1fv = (delegate* unmanaged<int, int, float*, void>)P("glUniform1fv");
        _uniform2fv = (delegate* unmanaged<int, int, float*, void>)P("glUniform2fv");
        _uniform3fv = (delegate* unmanaged<int, int, float*, void>)P("glUniform3fv");
        _uniform4fv = (delegate* unmanaged<int, int, float*, void>)P("glUniform4fv");
        _uniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)P("glUniformMatrix4fv");
        _bindBuffer = (delegate* unmanaged<int, uint, void>)P("glBindBuffer");
        _bufferData = (delegate* unmanaged<int, nint, void*, int, void>)P("glBufferData");
        _vertexAttrib4f = (delegate* unmanaged<uint, float, float, float, float, void>)P("glVertexAttrib4f");
        _getAttribLocation = (delegate* unmanaged<uint, byte*, int>)P("glGetAttribLocation");
        _loaded = true;
    }

    /// <summary>
    /// Indices are 16-bit, and GL wants a byte offset into the bound index buffer, not an index:
    /// firstIndex 6 becomes offset 12. The count is in indices, so two triangles take 6.
    /// </summary>
    public static void DrawElements(int mode, int count, int firstIndex) =>
        _drawElements(mode, count, UnsignedShort, firstIndex * sizeof(ushort));

    public static void DrawArrays(int mode, int first, int count) => _drawArrays(mode, first, count);

    public static void Enable(int cap) => _enable(cap);

    /// <summary>
    /// Blocks until the GPU has completed all commands issued so far, so it is costly inside a
    /// frame.
    /// </summary>
    public static void Finish() => _finish();

    public static void UseProgram(uint id) => _useProgram(id);

    /// <summary>Binds a 2D texture to a unit and leaves unit 0 active, as rlgl expects.</summary>
    public static void BindTexture(int unit, uint id)
    {
        // Texture units are numbered consecutively from 0x84C0, so unit 3 is selected as 0x84C3.
        _activeTexture(0x84C0 + unit);
        _bindTexture(0x0DE1, id);
        _activeTexture(0x84C0);
    }

    /// <summary>
    /// Also the way to point a sampler at its texture: the value is then the unit given to
    /// BindTexture, not the texture's id.
    /// </summary>
    public static void Uniform(int location, int value) => _uniform1i(location, value);

    /// <summary>Sets float uniforms of 1 to 4 components, <paramref name="count"/> elements.</summary>
    public static void Uniform(int location, int components, ReadOnlySpan<float> values, int count)
    {
        // The span must hold components × count floats, as GL reads that many from the pointer:
        // three vec4 elements need 12.
        fixed (float* p = values)
        {
            switch (components)
            {
                case 1: _uniform1fv(location, count, p); break;
                case 2: _uniform2fv(location, count, p); break;
                case 3: _uniform3fv(location, count, p); break;
                // Four components, and also any number outside 1 to 3.
                default: _uniform4fv(location, count, p); break;
            }
        }
    }

    /// <summary>Sets a mat4 from a System.Numerics matrix, whose memory order GLSL reads so that mvp * v equals v * M.</summary>
    public static void UniformMatrix(int location, in System.Numerics.Matrix4x4 m)
    {
        // Sends the 16 floats from M11 onwards in memory order with transpose off. Each row of the
        // matrix becomes a GLSL column, so the translation in M41 to M43 lands in the fourth
        // column, where mvp * v needs it.
        fixed (float* p = &m.M11)
            _uniformMatrix4fv(location, 1, 0, p);
    }

    /// <summary>
    /// Only for names that answer a single integer: GL writes through the pointer to one local, and
    /// a name with several values would overrun it. The result is 0 if GL rejects the name.
    /// </summary>
    public static int GetInteger(int name)
    {
        int v = 0;
        _getIntegerv(name, &v);
        return v;
    }

    /// <summary>Reads RGBA bytes from the bound framebuffer, rows bottom-up as GL stores them.</summary>
    public static void ReadPixels(int x, int y, int width, int height, Span<byte> rgba)
    {
        // Rows are packed without padding, so the span needs width × height × 4 bytes: 2 by 3
        // pixels take 24. The alignment stays set afterwards.
        _pixelStorei(PackAlignment, 1);
        fixed (byte* p = rgba)
            _readPixels(x, y, width, height, Rgba, UnsignedByte, p);
    }

    /// <summary>
    /// Applies to later texture uploads until changed. With alignment 4, a row of three one-byte
    /// pixels is read as 4 bytes, so tightly packed data needs 1.
    /// </summary>
    public static void SetUnpackAlignment(int alignment) => _pixelStorei(UnpackAlignment, alignment);

    /// <summary>Compiles one stage; answers 0 and the driver's log on failure.</summary>
    public static uint CompileShader(int stage, string source, out string log)
    {
        var id = _createShader(stage);
        var bytes = System.Text.Encoding.UTF8.GetBytes(source);
        fixed (byte* b = bytes)
        {
            var ptr = b;
            // The length is in UTF-8 bytes, not characters, and is passed explicitly, so the
            // source needs no terminating zero.
            var len = bytes.Length;
            _shaderSource(id, 1, &ptr, &len);
        }

        _compileShader(id);
        int ok = 0;
        _getShaderiv(id, CompileStatus, &ok);
        // Read before the shader can be deleted, and on success too, since drivers may put
        // warnings there.
        log = ShaderLog(id, isProgram: false);
        if (ok != 0)
            return id;
        _deleteShader(id);
        return 0;
    }

    /// <summary>Links the two stages with the attribute slots the meshes use; answers 0 and the log on failure.</summary>
    public static uint LinkProgram(uint vs, uint fs, IReadOnlyList<(uint Slot, string Name)> attributes, out string log)
    {
        var id = _createProgram();
        _attachShader(id, vs);
        _attachShader(id, fs);
        foreach (var (slot, name) in attributes)
        {
            // GL takes a C string here, so the terminating zero is added by hand.
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* b = bytes)
                _bindAttribLocation(id, slot, b);
        }

        // Attribute slots take effect only at linking, so the bindings above must come first.
        _linkProgram(id);
        int ok = 0;
        _getProgramiv(id, LinkStatus, &ok);
        log = ShaderLog(id, isProgram: true);
        // Both stages are given up whether or not linking worked, so callers must not use or
        // delete them again. GL keeps an attached shader alive until its program goes.
        _deleteShader(vs);
        _deleteShader(fs);
        if (ok != 0)
            return id;
        _deleteProgram(id);
        return 0;
    }

    public static void DeleteProgram(uint id) => _deleteProgram(id);

    /// <summary>
    /// Gives the vertex buffer fresh storage holding <paramref name="bytes"/>: a driver still reading the old
    /// contents for an earlier draw keeps them, so nothing waits for it.
    /// </summary>
    public static void StreamArrayBuffer(uint buffer, ReadOnlySpan<byte> bytes)
    {
        _bindBuffer(ArrayBuffer, buffer);
        fixed (byte* p = bytes)
            _bufferData(ArrayBuffer, bytes.Length, p, StreamDraw);
        // Leaves no array buffer bound, rather than the one bound before the call.
        _bindBuffer(ArrayBuffer, 0);
    }

    /// <summary>The value a vertex attribute slot takes while no buffer feeds it.</summary>
    public static void VertexAttribute(uint slot, System.Numerics.Vector4 v) => _vertexAttrib4f(slot, v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Needs a linked program; the answer is -1 when the name is not an active attribute, which
    /// includes inputs the linker dropped as unused.
    /// </summary>
    public static int GetAttribLocation(uint program, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* b = bytes)
            return _getAttribLocation(program, b);
    }

    /// <summary>
    /// Answers -1 for a name that is not an active uniform; GL silently ignores values set at
    /// location -1.
    /// </summary>
    public static int GetUniformLocation(uint program, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* b = bytes)
            return _getUniformLocation(program, b);
    }

    private static string ShaderLog(uint id, bool isProgram)
    {
        int len = 0;
        if (isProgram)
            _getProgramiv(id, InfoLogLength, &len);
        else
            _getShaderiv(id, InfoLogLength, &len);
        // The reported length counts the terminating zero, so 1 is an empty log and 0 means there
        // is none.
        if (len <= 1)
            return "";
        var buf = new byte[len];
        fixed (byte* b = buf)
        {
            // len goes in as the buffer's size and comes back as the characters written without
            // the terminator, which is why the decoding below stops there.
            if (isProgram)
                _getProgramInfoLog(id, len, &len, b);
            else
                _getShaderInfoLog(id, len, &len, b);
        }

        return System.Text.Encoding.UTF8.GetString(buf, 0, Math.Max(0, len)).Trim();
    }
}
