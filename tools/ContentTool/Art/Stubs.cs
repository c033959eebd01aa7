/*
 * Both Write methods throw a ToolException at once, so a call produces no output.
 */
namespace Gumbop.Tools.Content.Art;
public static class SpriteMaker { public static void Write(ToolContext ctx) => throw new ToolException("sprites: not yet"); }
public static class ContactSheet { public static void Write(ToolContext ctx) => throw new ToolException("sheet: not yet"); }
