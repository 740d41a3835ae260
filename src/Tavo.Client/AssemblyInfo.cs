namespace Tavo.Client;
