namespace Gridfill.Tests;
