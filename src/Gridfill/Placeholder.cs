namespace Gridfill;
