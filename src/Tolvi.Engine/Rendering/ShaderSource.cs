namespace Tolvi.Engine.Rendering;

/// <summary>The GLSL of a shader that materials name: a vertex and a fragment stage (GLSL 330 core).</summary>
public sealed record ShaderSource(string Name, string Vertex, string Fragment);
