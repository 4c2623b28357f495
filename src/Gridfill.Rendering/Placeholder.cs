namespace Gridfill.Rendering;
