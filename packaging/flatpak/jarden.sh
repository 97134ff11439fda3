#!/bin/sh
# The command of the Flatpak: the published program inside the sandbox.
exec /app/lib/jarden/Jarden.Desktop "$@"
