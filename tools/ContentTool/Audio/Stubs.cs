/*
 * Both audio steps throw a ToolException as soon as they are called, producing no output.
 */
namespace Gumbop.Tools.Content.Audio;
public static class MusicRenderer { public static void Render(ToolContext ctx) => throw new ToolException("audio: not yet"); }
public static class SfxMaker { public static void Write(ToolContext ctx) => throw new ToolException("sfx: not yet"); }
