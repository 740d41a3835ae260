namespace Tavo.Engine;
