/*
 * The choices for Image.type; a new Image has Simple, the zero value.
 */
using System.Numerics;

namespace Hollerun.Engine.UI;

public enum ImageType { Simple, Sliced }
