# Sourced by the scripts that run the game: sets $dll to SLINGTOWN_DLL, or builds the game and points at that build.
dll=${SLINGTOWN_DLL:-}
if [ -z "$dll" ]; then
  dotnet build src/Slingtown -c Release -v q --nologo >/dev/null
  dll=src/Slingtown/bin/Release/net10.0/Slingtown.dll
fi
