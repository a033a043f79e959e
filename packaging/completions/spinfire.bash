# bash completion for spinfire
_spinfire()
{
    local cur=${COMP_WORDS[COMP_CWORD]} prev=${COMP_WORDS[COMP_CWORD-1]} i cmd= at=0
    local IFS=$'\n'
    for ((i = 1; i < COMP_CWORD; i++)); do
        case ${COMP_WORDS[i]} in
            prefs|runs|online|levels) cmd=${COMP_WORDS[i]}; at=$i; break ;;
            --) return ;;
        esac
    done
    case $prev in
        --level|--input|--replay|--race) COMPREPLY=($(compgen -f -- "$cur")); return ;;
        --data-dir) COMPREPLY=($(compgen -d -- "$cur")); return ;;
        --scene|--server) return ;;
        --frames) return ;;
        --ads) COMPREPLY=($(compgen -W 'normal
nofill
fail' -- "$cur")); return ;;
    esac
    case $cmd in
        prefs)
            if ((COMP_CWORD == at + 1)) || [[ $cur == -* ]]; then
                COMPREPLY=($(compgen -W 'list
get
set-int
set-text
export
import
--data-dir
-h
--help' -- "$cur"))
            else
                COMPREPLY=($(compgen -f -- "$cur"))
            fi
            return ;;
        runs)
            if ((COMP_CWORD == at + 1)) || [[ $cur == -* ]]; then
                COMPREPLY=($(compgen -W 'list
export
--data-dir
-h
--help
--last' -- "$cur"))
            else
                COMPREPLY=($(compgen -f -- "$cur"))
            fi
            return ;;
        online)
            if ((COMP_CWORD == at + 1)) || [[ $cur == -* ]]; then
                COMPREPLY=($(compgen -W 'register
status
leaderboard
submit
download
--data-dir
-h
--help
--server
--assisted' -- "$cur"))
            else
                COMPREPLY=($(compgen -f -- "$cur"))
            fi
            return ;;
        levels)
            if ((COMP_CWORD == at + 1)) || [[ $cur == -* ]]; then
                COMPREPLY=($(compgen -W 'list
import
export
prove
check
thumbnail
--data-dir
-h
--help
--attempts
--progress' -- "$cur"))
            else
                COMPREPLY=($(compgen -f -- "$cur"))
            fi
            return ;;
    esac
    COMPREPLY=($(compgen -W '--scene
--level
--data-dir
--windowed
--fullscreen
--mute
--server
--ads
--headless
--frames
--input
--replay
--race
--capture-levels
-h
--help
-V
--version
prefs
runs
online
levels' -- "$cur"))
}
complete -o filenames -F _spinfire spinfire
