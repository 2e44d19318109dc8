namespace Tarn.Engine.Raylib;
