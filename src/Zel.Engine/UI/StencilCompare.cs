/*
 * Selects the stencil test a StencilState applies when its graphic is drawn.
 */
namespace Zel.Engine.UI;

public enum StencilCompare { Always, Equal, NotEqual }
