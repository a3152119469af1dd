global using System.Numerics;
global using Flailwork.Engine;
global using R3;
global using Color = Flailwork.Engine.Color;
